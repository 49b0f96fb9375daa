using Knotless.Engine;

namespace Knotless.Generator;

/// <summary>
/// The difficulty curve of generated levels, by level number (counted from 1): how many playable islands, how many
/// ropes on each, how many moves each should need, whether its ropes are woven and how few of its first moves may be
/// good. Levels up to <see cref="FirstSteps"/> have two islands of three ropes needing one or two moves; early levels
/// teach with small islands of two or three moves; by level 20 islands of four ropes need three.
/// Level <see cref="FiveRopesFrom"/> teaches islands of five ropes in five colours, which appear from then on (on
/// rows of six anchors); level <see cref="WovenFrom"/> teaches woven islands, where a pair winds two or three times,
/// and every later level has some. Every <see cref="BossEvery"/>th level up to <see cref="CurvedLevels"/> ends on a
/// boss island of <see cref="BossMinMoves"/> to <see cref="BossMaxMoves"/> moves, and from level
/// <see cref="BreathersFrom"/> a level of three islands or more has a breather of two or three moves as its second.
/// From level <see cref="WovenFrom"/> the share of good first moves falls (<see cref="MaxShare"/>). Every fifth level
/// is a peak and the level after it a dip with one island fewer. Past <see cref="TopOfCurve"/> the move targets stay
/// at the top with islands of four ropes, which the solver reads fastest (the endless levels are dealt from
/// <see cref="EndlessPool"/> instead; the designer makes them this way only when a level's own slots run out).
/// </summary>
public static class DifficultyCurve
{
    /// <summary>The last level number whose move targets still rise.</summary>
    public const int TopOfCurve = 60;
    /// <summary>Level numbers up to which boss islands, breathers and woven islands are placed: the whole shipped set,
    /// the rule chapters included (their rules are placed only where the island's fewest moves with them stay on its
    /// target, so a breather stays one and a boss keeps its moves).</summary>
    public const int CurvedLevels = RuleChapters.LastRuleLevel;
    /// <summary>Level number that teaches islands of five ropes in five colours; they appear from it on.</summary>
    public const int FiveRopesFrom = 21;
    /// <summary>Level number that teaches woven islands; every later level has some.</summary>
    public const int WovenFrom = 41;
    /// <summary>Every this many levels, the last island is a boss.</summary>
    public const int BossEvery = 10;
    public const int BossMinMoves = 7;
    public const int BossMaxMoves = 9;
    /// <summary>The first levels, after the tutorials: islands of three ropes and one or two moves.</summary>
    public const int FirstSteps = 5;
    /// <summary>Level number from which a level of three islands or more has a breather second.</summary>
    public const int BreathersFrom = 31;

    /// <summary>Whether level <paramref name="levelNumber"/> teaches something new (a tutorial level whose pointer
    /// shows the first move): five colours, or woven ropes.</summary>
    public static bool Teaches(int levelNumber) => levelNumber is FiveRopesFrom or WovenFrom;

    /// <summary>Whether level <paramref name="levelNumber"/> ends on a boss island.</summary>
    public static bool HasBoss(int levelNumber) => levelNumber >= BossEvery && levelNumber <= CurvedLevels && levelNumber % BossEvery == 0;

    /// <summary>Largest share of good first moves for the main islands of level <paramref name="levelNumber"/>
    /// (breathers and teaching levels are left free): none before woven islands, a quarter up to level 50, a fifth
    /// after, and a fifth for every boss.</summary>
    public static double MaxShare(int levelNumber, bool boss) =>
        boss || levelNumber > 50 ? 0.2 : levelNumber >= WovenFrom ? 0.25 : 1.0;

    /// <summary>The island targets of level <paramref name="levelNumber"/> (1 …), varied by <paramref name="random"/>.
    /// Rope counts never fall along the level (meeples of a colour need a rope of it on every later island).</summary>
    public static IslandTarget[] For(int levelNumber, GameRandom random)
    {
        int l = Math.Max(1, levelNumber);
        if (Teaches(l))
        {
            // A short level that shows the new thing: a small island, then one a little harder.
            int ropes = l == FiveRopesFrom ? 5 : 4;
            bool woven = l == WovenFrom;
            return woven
                ? [new IslandTarget(3, 2, 3) { Woven = true }, new IslandTarget(ropes, 3, 4) { Woven = true }]
                : [new IslandTarget(ropes, 2, 2), new IslandTarget(ropes, 3, 3)];
        }
        bool peak = l % 5 == 0, dip = l % 5 == 1 && l > 10;
        bool boss = HasBoss(l);
        int islands;
        if (l <= 15) islands = 2 + random.Range(0, 2);
        else if (l <= 40) islands = 3 + random.Range(0, 2);
        else islands = 3 + random.Range(0, 3);
        if (peak) islands = Math.Min(5, islands + 1);
        if (dip) islands = Math.Max(2, islands - 1);
        if (l <= FirstSteps) islands = 2;

        var targets = new IslandTarget[islands];
        for (int k = 0; k < islands; k++)
        {
            int ropes;
            if (l <= FirstSteps) ropes = 3;
            else if (l <= 12) ropes = 3 + (k > 0 ? random.Range(0, 2) : 0);
            else if (l < FiveRopesFrom) ropes = 3 + random.Range(k == 0 ? 0 : 1, 2);
            else ropes = 4 + (k + 1 == islands || random.Range(0, 3) == 0 ? 1 : 0);
            targets[k] = new IslandTarget(ropes, 0, 0);
        }
        Array.Sort(targets, (a, b) => a.Ropes.CompareTo(b.Ropes));
        double share = MaxShare(l, false);
        for (int k = 0; k < islands; k++)
        {
            var (min, max) = Moves(l, targets[k].Ropes, peak);
            // From woven islands on, half the islands are woven, and always the last.
            bool woven = l > WovenFrom && l <= CurvedLevels && (k + 1 == islands || random.Range(0, 2) == 0);
            targets[k] = targets[k] with { MinMoves = min, MaxMoves = max, Woven = woven, MaxOptimalShare = share };
        }
        // Near the top of the curve one island needs seven moves, and so on every tenth level after it through the
        // rule chapters, so no level there is easier than the one ten before.
        if (l == TopOfCurve - 2 || (l > TopOfCurve && l <= CurvedLevels && l % BossEvery == (TopOfCurve - 2) % BossEvery))
            targets[^1] = targets[^1] with { MinMoves = 7, MaxMoves = 8 };
        if (l >= BreathersFrom && l <= CurvedLevels && islands >= 3)
            targets[1] = targets[1] with { MinMoves = 2, MaxMoves = 3, MaxOptimalShare = 1.0 };
        if (boss)
        {
            // A boss needs four ropes at least, on a row of six anchors (so its space is deep enough).
            int ropes = Math.Max(4, targets[^1].Ropes);
            targets[^1] = targets[^1] with { Ropes = ropes, MinMoves = BossMinMoves, MaxMoves = BossMaxMoves, MaxOptimalShare = MaxShare(l, true) };
        }
        return targets;
    }

    /// <summary>Whether a level of these targets needs rows of six anchors (it has an island of five ropes, or a
    /// boss island).</summary>
    public static bool NeedsWideRow(IslandTarget[] targets)
    {
        foreach (var t in targets) if (t.Ropes >= 5 || t.MinMoves >= BossMinMoves) return true;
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
        if (l <= FirstSteps) return (1, 2);
        if (peak && r.max < 6) r = (r.min, r.max + 1);
        return r;
    }
}
