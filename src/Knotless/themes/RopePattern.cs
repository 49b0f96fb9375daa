/// <summary>Patterns drawn along a rope over its palette colour.</summary>
public enum RopePattern
{
    Plain = 0,
    Stripes = 1,
    Twisted = 2,
    Dots = 3,
    Braided = 4,
}
