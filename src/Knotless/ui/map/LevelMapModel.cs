/// <summary>
/// Which levels the level map lists and which of them are locked, as a pure function of the progress. Every shipped
/// level is listed; with endless levels after the shipped ones, the map also lists the generated levels up to the
/// next one to play. A level is open when it is at or before the next level to play (the stored
/// <c>playerCurrentLevel</c>), locked after it. Reading the map never changes the progress.
/// </summary>
public static class LevelMapModel
{
    /// <summary>Most stars a level can earn.</summary>
    public const int MaxStars = 3;

    /// <summary>Number of levels listed for <paramref name="levelCount"/> shipped levels when the player is to play
    /// <paramref name="nextLevel"/> next.</summary>
    public static int ShownCount(int levelCount, int nextLevel, bool endless) =>
        Math.Max(0, endless ? Math.Max(levelCount, nextLevel + 1) : levelCount);

    /// <summary>The entries of the map: levels 0 to <paramref name="shown"/> − 1, each with its stars (clamped to 0..
    /// <see cref="MaxStars"/>) and best score from the given look-ups.</summary>
    public static List<LevelMapEntry> Entries(int shown, int nextLevel, Func<int, int> stars, Func<int, string> best)
    {
        var list = new List<LevelMapEntry>(Math.Max(0, shown));
        for (int level = 0; level < shown; level++)
        {
            bool locked = level > nextLevel;
            list.Add(new LevelMapEntry(level, locked, locked ? 0 : Math.Clamp(stars(level), 0, MaxStars), locked ? "0" : best(level)));
        }
        return list;
    }
}
