using LevelDesign;

namespace Knotless.Generator;

/// <summary>
/// Which island rules the generator places on a level, by level number (counted from 1), following the chapters:
/// locked handles from <see cref="LocksFrom"/>, closed anchors (mixed with locks) from <see cref="ClosedFrom"/>,
/// ordered release (mixed with both) from <see cref="OrderFrom"/> to <see cref="LastRuleLevel"/>, and from
/// <see cref="MixAllFrom"/> each level carries all three. The first level of each of those chapters teaches its rule: one small island whose tutorial pointer shows the move the rule
/// calls for. Levels outside the range get no rule.
/// </summary>
public static class RuleChapters
{
    public const int LocksFrom = 61, ClosedFrom = 81, OrderFrom = 101, LastRuleLevel = 120;

    /// <summary>The rules of level <paramref name="levelNumber"/>: whether it may place locks, closed anchors and
    /// an order, and which rule it teaches (null when it teaches none).</summary>
    public static (bool Locks, bool Closed, bool Order, RuleKind? Teaches) For(int levelNumber)
    {
        if (levelNumber < LocksFrom || levelNumber > LastRuleLevel) return (false, false, false, null);
        if (levelNumber == LocksFrom) return (true, false, false, RuleKind.Locked);
        if (levelNumber == ClosedFrom) return (false, true, false, RuleKind.Closed);
        if (levelNumber == OrderFrom) return (false, false, true, RuleKind.OutOfTurn);
        if (levelNumber < ClosedFrom) return (true, false, false, null);
        if (levelNumber < OrderFrom) return (true, true, false, null);
        return (true, true, true, null);
    }

    /// <summary>The first level of the last chapter's closing stretch, where every level mixes all three rules.</summary>
    public const int MixAllFrom = 111;

    /// <summary>Whether level <paramref name="levelNumber"/> should carry all three rules among its islands.</summary>
    public static bool MixesAll(int levelNumber) => levelNumber >= MixAllFrom && levelNumber <= LastRuleLevel;

    /// <summary>Whether <paramref name="level"/>, made as level <paramref name="levelNumber"/>, carries its chapter's
    /// rules as it should: true for a level without rules to place; otherwise its chapter's own rule (the last one the
    /// chapter adds) on some island, rules on at least half its islands, and on the levels that mix every rule
    /// (<see cref="MixesAll"/>) all three.</summary>
    public static bool Carries(int levelNumber, Level level)
    {
        var (locks, closed, order, teaches) = For(levelNumber);
        if (!locks && !closed && !order || teaches is not null) return true;
        var (kinds, ruled) = Count(level);
        int own = 1 << (order ? 2 : closed ? 1 : 0);
        int islands = level.islands.Count - 1;
        return (kinds & own) != 0 && 2 * ruled >= islands && (!MixesAll(levelNumber) || kinds == 7);
    }

    /// <summary>How well <paramref name="level"/> carries the rules of level <paramref name="levelNumber"/>: its
    /// chapter's own rule first, then the kinds of rule it has, then the islands with rules.</summary>
    public static int Score(int levelNumber, Level level)
    {
        var (_, closed, order, _) = For(levelNumber);
        var (kinds, ruled) = Count(level);
        int own = 1 << (order ? 2 : closed ? 1 : 0);
        return ((kinds & own) != 0 ? 1000 : 0) + 100 * System.Numerics.BitOperations.PopCount((uint)kinds) + ruled;
    }

    /// <summary>The kinds of rule on the level's islands (bit 0 locks, 1 closed anchors, 2 an order) and how many
    /// islands have a rule.</summary>
    static (int Kinds, int Ruled) Count(Level level)
    {
        int kinds = 0, ruled = 0;
        foreach (var island in level.islands)
        {
            if (island.locks is { Count: > 0 }) kinds |= 1;
            if (island.closedAnchors is { Count: > 0 }) kinds |= 2;
            if (island.releaseOrder is { Count: > 0 }) kinds |= 4;
            if (island.HasRules) ruled++;
        }
        return (kinds, ruled);
    }

    /// <summary>Whether the level's rows need six anchors: closed anchors need free anchors to spare.</summary>
    public static bool NeedsWideRow(int levelNumber) => levelNumber >= ClosedFrom && levelNumber <= LastRuleLevel;

    /// <summary>The islands of a teaching level (one small island), or null for a level that teaches nothing.</summary>
    public static IslandTarget[]? Targets(int levelNumber) => For(levelNumber).Teaches switch
    {
        null => null,
        // An order shows only where a rope would come apart before its turn: that takes a fourth rope.
        RuleKind.OutOfTurn => new[] { new IslandTarget(4, 3, 3) },
        _ => new[] { new IslandTarget(3, 2, 2) },
    };
}
