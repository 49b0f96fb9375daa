using Knotless.Engine;

namespace Knotless.Generator;

/// <summary>
/// The difficulty curve of generated levels, by level number (counted from 1): how many playable islands, how many
/// ropes on each and how many moves each should need. Early levels teach with small islands of two or three moves;
/// by level 20 islands of four ropes need three; by level 40 islands of five ropes need four or five; from level 51
/// the hardest island needs at least five. Every fifth level is a peak and the level after it a dip with one island
/// fewer. Levels past <see cref="TopOfCurve"/> stay at the top with islands of four ropes, which the solver reads fastest
/// (the endless levels are dealt from <see cref="EndlessPool"/> instead; the designer makes them this way only when
/// a level's own slots run out).
/// </summary>
public static class DifficultyCurve
{
    /// <summary>The last level number whose targets still rise.</summary>
    public const int TopOfCurve = 60;
    /// <summary>Level number from which islands of five ropes appear (on rows of six anchors).</summary>
    public const int FiveRopesFrom = 25;

    /// <summary>The island targets of level <paramref name="levelNumber"/> (1 …), varied by <paramref name="random"/>.
    /// Rope counts never fall along the level (meeples of a colour need a rope of it on every later island).</summary>
    public static IslandTarget[] For(int levelNumber, GameRandom random)
    {
        int l = Math.Max(1, levelNumber);
        bool peak = l % 5 == 0, dip = l % 5 == 1 && l > 10;
        int islands;
        if (l <= 15) islands = 2 + random.Range(0, 2);
        else if (l <= 40) islands = 3 + random.Range(0, 2);
        else islands = 3 + random.Range(0, 3);
        if (peak) islands = Math.Min(5, islands + 1);
        if (dip) islands = Math.Max(2, islands - 1);

        var targets = new IslandTarget[islands];
        for (int k = 0; k < islands; k++)
        {
            int ropes;
            if (l <= 12) ropes = 3 + (k > 0 ? random.Range(0, 2) : 0);
            else if (l > TopOfCurve) ropes = 4;
            else if (l < FiveRopesFrom) ropes = 3 + random.Range(k == 0 ? 0 : 1, 2);
            else ropes = 4 + (k + 1 == islands || random.Range(0, 3) == 0 ? 1 : 0);
            targets[k] = new IslandTarget(ropes, 0, 0);
        }
        Array.Sort(targets, (a, b) => a.Ropes.CompareTo(b.Ropes));
        for (int k = 0; k < islands; k++)
        {
            var (min, max) = Moves(l, targets[k].Ropes, peak);
            targets[k] = targets[k] with { MinMoves = min, MaxMoves = max };
        }
        // Somewhere near the end of the curve, one island needs seven moves.
        if (l == TopOfCurve - 2) targets[^1] = targets[^1] with { MinMoves = 7, MaxMoves = 8 };
        return targets;
    }

    /// <summary>Whether a level of these targets needs rows of six anchors (it has an island of five ropes).</summary>
    public static bool NeedsWideRow(IslandTarget[] targets)
    {
        foreach (var t in targets) if (t.Ropes >= 5) return true;
        return false;
    }

    static (int min, int max) Moves(int l, int ropes, bool peak)
    {
        int top = l > TopOfCurve ? TopOfCurve : l;
        (int min, int max) r = ropes switch
        {
            <= 3 => top <= 15 ? (2, 2) : top <= 30 ? (2, 3) : (3, 4),
            4 => top <= 17 ? (2, 3) : top <= 30 ? (3, 3) : top <= 45 ? (3, 4) : top <= 50 ? (4, 5) : (5, 6),
            _ => top <= 35 ? (3, 4) : top <= 50 ? (4, 5) : (5, 6),
        };
        if (peak && r.max < 6) r = (r.min, r.max + 1);
        return r;
    }
}
