namespace Knotless.Solver;

/// <summary>
/// Measures an island's <see cref="IslandDepth"/> with the level solver: every move open from the start (any rope to
/// any free anchor that the island's rules allow, as the search moves) is tried, and one is good when the fewest moves after it are one fewer than
/// before. Fewest-move plans are counted by walking the good moves of every position on them, each position's count
/// remembered, so each is solved once.
/// </summary>
public static class DepthMeasure
{
    /// <summary>Plans counted before the count stops: a count at the cap means "at least this many".</summary>
    public const int MaxLines = 9999;

    /// <summary>The depth of <paramref name="puzzle"/>, which needs <paramref name="fewest"/> moves to free the ropes
    /// of <paramref name="mustFree"/> (−1 for all); null when some position on the way was not decided within
    /// <paramref name="budget"/>.</summary>
    public static IslandDepth? Of(TwistPuzzle puzzle, int fewest, int mustFree, SolveBudget budget)
    {
        ArgumentNullException.ThrowIfNull(puzzle);
        int all = mustFree == -1 ? (1 << puzzle.RopeCount) - 1 : mustFree;
        var lines = new Dictionary<string, int>(StringComparer.Ordinal);
        int first = 0, good = 0;
        bool decided = true;
        foreach (var after in Moves(puzzle))
        {
            first++;
            int count = Lines(after, fewest - 1, all, budget, lines, ref decided);
            if (count > 0) good++;
        }
        if (!decided) return null;
        int total = Lines(puzzle, fewest, all, budget, lines, ref decided);
        return decided ? new IslandDepth(first, good, total) : null;
    }

    /// <summary>Just the share of first moves of <paramref name="puzzle"/> (needing <paramref name="fewest"/> moves)
    /// that begin a fewest-move plan, without counting the plans: cheap enough for a designer trying many layouts.
    /// −1 when some first move was not decided within <paramref name="budget"/>.</summary>
    public static double OptimalShare(TwistPuzzle puzzle, int fewest, int mustFree, SolveBudget budget)
    {
        ArgumentNullException.ThrowIfNull(puzzle);
        int all = mustFree == -1 ? (1 << puzzle.RopeCount) - 1 : mustFree;
        int first = 0, good = 0;
        foreach (var after in Moves(puzzle))
        {
            first++;
            if ((after.FreedMask & all) == all) { if (fewest == 1) good++; continue; }
            var result = LevelSolver.Solve(after, all, fewest - 1, budget);
            if (result.Outcome == SolveOutcome.Solved && result.MoveCount == fewest - 1) good++;
            else if (result.Outcome == SolveOutcome.Undecided && result.LowerBound <= fewest - 1) return -1;
        }
        return first == 0 ? 0 : good / (double)first;
    }

    /// <summary>Fewest-move plans of <paramref name="moves"/> moves from <paramref name="puzzle"/> (0 when it needs
    /// more), capped at <see cref="MaxLines"/>.</summary>
    static int Lines(TwistPuzzle puzzle, int moves, int all, SolveBudget budget, Dictionary<string, int> seen, ref bool decided)
    {
        if ((puzzle.FreedMask & all) == all) return moves == 0 ? 1 : 0;
        if (moves <= 0) return 0;
        string key = Key(puzzle, moves);
        if (seen.TryGetValue(key, out int known)) return known;
        int count = 0;
        // Only a position that the solver frees in exactly this many moves lies on a fewest-move plan.
        var result = LevelSolver.Solve(puzzle, all, moves, budget);
        if (result.Outcome == SolveOutcome.Solved && result.MoveCount == moves)
        {
            foreach (var after in Moves(puzzle))
            {
                count += Lines(after, moves - 1, all, budget, seen, ref decided);
                if (count >= MaxLines) { count = MaxLines; break; }
            }
        }
        // Cut short with a proven bound past the cap, it needs more moves; cut short by the budget, it stays open.
        else if (result.Outcome == SolveOutcome.Undecided && result.LowerBound <= moves) decided = false;
        seen[key] = count;
        return count;
    }

    static string Key(TwistPuzzle p, int moves) =>
        $"{moves}|{string.Join(",", p.Anchors.ToArray())}|{string.Join(",", p.Twists.ToArray())}|{p.FreedMask}|{p.Braid?.Key()}";

    /// <summary>The positions after each move open from <paramref name="puzzle"/> under its rules (a locked rope is
    /// not lifted, no handle lands on a closed anchor), with the ropes then apart freed as the rules release them.
    /// The positions keep the puzzle's rules.</summary>
    static IEnumerable<TwistPuzzle> Moves(TwistPuzzle puzzle)
    {
        int n = puzzle.RopeCount;
        for (int rope = 0; rope < n; rope++)
            for (int anchor = 0; anchor < puzzle.AnchorCount; anchor++)
            {
                var move = new RopeMove(rope, anchor);
                if (!puzzle.IsLegal(move)) continue;
                var anchors = puzzle.Anchors.ToArray();
                var twists = puzzle.Twists.ToArray();
                var braid = TwistPuzzle.Apply(move, anchors, twists, puzzle.Braid);
                int freed = puzzle.Rules.Release(puzzle.FreedMask, TwistPuzzle.FreeMask(anchors, twists, n, braid));
                yield return puzzle.At(anchors, twists, freed, braid);
            }
    }
}
