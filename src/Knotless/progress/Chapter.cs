/// <summary>A chapter of the shipped levels: its number (1 first), name, the rule it teaches and its levels (0-based, inclusive).</summary>
public sealed record Chapter(int Number, string Name, string Rule, int FirstLevel, int LastLevel)
{
    public int LevelCount => LastLevel - FirstLevel + 1;
    public bool Contains(int level) => level >= FirstLevel && level <= LastLevel;
}
