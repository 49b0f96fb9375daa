/// <summary>What a figure is doing, as its animator's flags say; the first flag set of finished, balance and walking
/// wins.</summary>
public enum FigureMotion
{
    Idle = 0,
    Walking = 1,
    Balance = 2,
    Finished = 3,
}
