using System.Globalization;

/// <summary>
/// How the level map groups its entries, as a pure function of them: one section per chapter
/// (<see cref="Chapters"/>) holding the shipped levels of that chapter, in order, then one section of the endless
/// levels listed after the shipped ones (and after the last chapter). A chapter with no shipped level is left out, and
/// one only partly shipped holds the levels that exist. Each section counts the stars earned on its entries of the
/// <see cref="LevelMapModel.MaxStars"/> each could earn.
/// </summary>
public static class LevelMapSections
{
    /// <summary>The endless section's title and caption.</summary>
    public const string EndlessTitle = "ENDLESS", EndlessCaption = "NEW PUZZLES EVERY LEVEL";

    /// <summary>The sections of <paramref name="entries"/> (level 0 first, one entry per level) when
    /// <paramref name="shipped"/> levels are shipped, chapters taken from <paramref name="chapters"/>.</summary>
    public static List<LevelMapSection> Of(IReadOnlyList<LevelMapEntry> entries, int shipped, IReadOnlyList<Chapter> chapters)
    {
        var list = new List<LevelMapSection>();
        int count = entries.Count;
        int covered = 0;
        foreach (var c in chapters)
        {
            int first = c.FirstLevel, last = Math.Min(c.LastLevel, Math.Min(shipped, count) - 1);
            // Chapters come in level order; one that starts past the levels shown (or leaves a gap) ends the list.
            if (first != covered || last < first) break;
            list.Add(Section(c.Number, "CHAPTER " + c.Number.ToString(CultureInfo.InvariantCulture) + ": " + c.Name.ToUpperInvariant(),
                c.Rule.ToUpperInvariant(), first, last, entries));
            covered = last + 1;
        }
        if (covered < count) list.Add(Section(0, covered < shipped ? "MORE LEVELS" : EndlessTitle, covered < shipped ? "" : EndlessCaption, covered, count - 1, entries));
        return list;
    }

    static LevelMapSection Section(int number, string title, string caption, int first, int last, IReadOnlyList<LevelMapEntry> entries)
    {
        int stars = 0;
        for (int i = first; i <= last; i++) stars += entries[i].Stars;
        return new LevelMapSection(number, title, caption, first, last, stars, LevelMapModel.MaxStars * (last - first + 1));
    }
}
