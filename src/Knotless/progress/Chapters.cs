/// <summary>
/// The six chapters of twenty shipped levels. Each opens with the level that teaches its rule. Levels past the
/// last chapter (endless levels) belong to no chapter.
/// </summary>
public static class Chapters
{
    /// <summary>Levels per chapter.</summary>
    public const int Size = 20;

    static readonly Chapter[] s_all =
    [
        new(1, "First Knots", "the rope on top moves first", 0, 19),
        new(2, "Five Colours", "five ropes, five colours", 20, 39),
        new(3, "Wound Ropes", "pairs wound twice and ropes woven over and under", 40, 59),
        new(4, "Locked Handles", "a locked handle lifts once its key colour is free", 60, 79),
        new(5, "Closed Anchors", "no handle lands on a closed anchor until it opens", 80, 99),
        new(6, "In Order", "the figures leave in the order shown", 100, 119),
    ];

    public static IReadOnlyList<Chapter> All => s_all;

    /// <summary>The chapter holding <paramref name="level"/> (0-based), or null past the last chapter.</summary>
    public static Chapter? Of(int level)
    {
        foreach (var c in s_all)
            if (c.Contains(level)) return c;
        return null;
    }
}
