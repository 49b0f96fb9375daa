using Knotless.Engine;
using Knotless.Solver;

namespace Knotless.Generator;

/// <summary>
/// Designs islands from the puzzle model: picks the ropes' start and end anchors and their layers (which rope lies on
/// top where two cross), reads the puzzle those laid ropes make and keeps the layout only when the solver's fewest
/// moves hit the target, the ropes start tangled, and the puzzle (in any rope order, or its mirror image) was not used before.
/// </summary>
public static class IslandDesigner
{
    /// <summary>Layouts tried for one island before the designer gives up.</summary>
    public const int Attempts = 6000;
    /// <summary>Ropes the island's meeples can walk: one per colour, and there are five colours.</summary>
    public const int ColourCount = 5;

    /// <summary>The ropes that carry meeples on an island of <paramref name="ropes"/> ropes: the first of each colour
    /// in record order (every rope, as long as the island has no more ropes than there are colours).</summary>
    public static int MeepleMask(int ropes) => (1 << Math.Min(ropes, ColourCount)) - 1;

    /// <summary>An island of <paramref name="ropes"/> ropes on the row of <paramref name="row"/> needing between
    /// <paramref name="minMoves"/> and <paramref name="maxMoves"/> moves, whose repeat key
    /// (<see cref="PuzzleKeys.Of"/>) is not in <paramref name="used"/> (it is added); null when no layout was found.</summary>
    public static IslandPlan? Design(GameRandom random, GameSettings row, int ropes, int minMoves, int maxMoves, ISet<string> used, int attempts = Attempts)
    {
        int m = row.anchorsPerRow;
        if (ropes < 1 || ropes >= m) throw new ArgumentOutOfRangeException(nameof(ropes), $"{ropes} ropes need a free anchor on a row of {m}.");
        var starts = new int[ropes];
        var ends = new int[ropes];
        var layers = new int[ropes];
        for (int attempt = 0; attempt < attempts; attempt++)
        {
            Pick(random, m, starts);
            Pick(random, m, ends);
            Pick(random, ropes, layers);
            var plan = new IslandPlan(m, (int[])starts.Clone(), (int[])ends.Clone(), (int[])layers.Clone(), 0, "");
            var puzzle = IslandModel.Read(m, plan.Starts, IslandModel.LayAll(plan, row, Vec3.Zero));
            if (puzzle is null) continue;
            int all = (1 << ropes) - 1;
            if ((TwistPuzzle.FreeMask(puzzle.Anchors, puzzle.Twists, ropes, puzzle.Braid) & all) != 0) continue;
            string key = IslandModel.Key(puzzle);
            // Reordered ropes and mirror images are the same puzzle to a player.
            string repeatKey = PuzzleKeys.Of(puzzle);
            if (used.Contains(repeatKey)) continue;
            // Not solved within the cap (unsolvable, longer, or not decided within the budget): the layout is rejected.
            var result = LevelSolver.Solve(puzzle, -1, maxMoves, SolveBudget.Thorough);
            if (result.Outcome != SolveOutcome.Solved || result.MoveCount < minMoves || result.MoveCount > maxMoves) continue;
            int meeples = MeepleMask(ropes);
            if (meeples != all)
            {
                // The island is done once the meeples' ropes are free: that must take as many moves as freeing all.
                var walked = LevelSolver.Solve(puzzle, meeples, maxMoves, SolveBudget.Thorough);
                if (walked.Outcome != SolveOutcome.Solved || walked.MoveCount != result.MoveCount) continue;
            }
            used.Add(repeatKey);
            return plan with { FewestMoves = result.MoveCount, PuzzleKey = key };
        }
        return null;
    }

    /// <summary>The layout seen in a mirror across the row's middle: anchor a becomes anchor m − 1 − a.</summary>
    public static IslandPlan Mirror(IslandPlan plan)
    {
        int m = plan.AnchorCount;
        var starts = new int[plan.Starts.Length];
        var ends = new int[plan.Ends.Length];
        for (int i = 0; i < starts.Length; i++)
        {
            starts[i] = m - 1 - plan.Starts[i];
            ends[i] = m - 1 - plan.Ends[i];
        }
        return plan with { Starts = starts, Ends = ends };
    }

    /// <summary>Fills <paramref name="into"/> with distinct numbers of 0 … <paramref name="count"/> − 1 in random order.</summary>
    static void Pick(GameRandom random, int count, int[] into)
    {
        Span<int> pool = stackalloc int[count];
        for (int i = 0; i < count; i++) pool[i] = i;
        for (int i = 0; i < into.Length; i++)
        {
            int j = random.Range(i, count);
            (pool[i], pool[j]) = (pool[j], pool[i]);
            into[i] = pool[i];
        }
    }
}
