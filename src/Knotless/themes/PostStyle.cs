/// <summary>Shapes of anchor posts a theme can choose.</summary>
public enum PostStyle
{
    Round = 0,
    Square = 1,
    Lantern = 2,
    Stone = 3,
}
