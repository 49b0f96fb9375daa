/// <summary>Holder of the game's shared enumerations.</summary>
public sealed class CustomEnums
{
    /// <summary>The five colour tags of ropes, meeples, spots and palette entries (numbers are stored; never renumber,
    /// only append). A tag has no colour of its own.</summary>
    public enum COLORTAGS
    {
        Color1 = 0,
        Color2 = 1,
        Color3 = 2,
        Color4 = 3,
        Color5 = 4,
    }
}
