/// <summary>One block of the level map under its own header: a chapter (its number, 1 first) or, with number 0, the
/// endless levels after the last chapter; its levels (0-based, inclusive) and the stars earned of those possible.</summary>
public readonly record struct LevelMapSection(int Number, string Title, string Caption, int FirstLevel, int LastLevel, int Stars, int StarsPossible)
{
    public int LevelCount => LastLevel - FirstLevel + 1;
}
