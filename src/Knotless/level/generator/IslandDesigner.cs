using Knotless.Engine;
using Knotless.Solver;

namespace Knotless.Generator;

/// <summary>
/// Designs islands from the puzzle model: picks the ropes' start and end anchors and their layers (which rope lies on
/// top where two cross), or for a woven island a braid with a wound pair (two ropes twisting round each other two or
/// three times) and the end anchors it leads to, reads the puzzle those laid ropes make and keeps the layout only when the solver's fewest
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

    /// <summary>Fewest letters of a woven island's braid.</summary>
    public const int WovenMinLetters = 3;
    /// <summary>Most letters of a woven island's braid: each has a stretch of its own between the rows.</summary>
    public const int WovenMaxLetters = 6;
    /// <summary>Most times a pair of a woven island winds round each other (the size of its pair twist).</summary>
    public const int MostWinds = 3;

    /// <summary>An island of <paramref name="ropes"/> ropes on the row of <paramref name="row"/> needing between
    /// <paramref name="minMoves"/> and <paramref name="maxMoves"/> moves, whose repeat key
    /// (<see cref="PuzzleKeys.Of"/>) is not in <paramref name="used"/> (it is added); null when no layout was found.
    /// A <paramref name="woven"/> island is laid along a braid in which some pair winds two or three times; at most
    /// <paramref name="maxShare"/> of its first moves may begin a fewest-move plan.</summary>
    public static IslandPlan? Design(GameRandom random, GameSettings row, int ropes, int minMoves, int maxMoves, ISet<string> used, int attempts = Attempts, bool woven = false, double maxShare = 1.0)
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
            if (woven)
            {
                var wovenPlan = Weave(random, plan);
                if (wovenPlan is null) continue;
                plan = wovenPlan;
            }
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
            if (maxShare < 1.0)
            {
                double share = DepthMeasure.OptimalShare(puzzle, result.MoveCount, -1, SolveBudget.Thorough);
                if (share < 0 || share > maxShare) continue;
            }
            used.Add(repeatKey);
            return plan with { FewestMoves = result.MoveCount, PuzzleKey = key };
        }
        return null;
    }

    /// <summary>A braid for the ropes of <paramref name="plan"/> (its start anchors kept, its end anchors taken as the
    /// set the ropes end on) in which some pair winds two or three times and no pair more, with the ends each rope is
    /// led to; null when the drawn braid has no wound pair.</summary>
    static IslandPlan? Weave(GameRandom random, IslandPlan plan)
    {
        int n = plan.Starts.Length;
        if (n < 2) return null;
        int letters = random.Range(WovenMinLetters, WovenMaxLetters + 1);
        var word = new int[letters];
        for (int s = 0; s < letters; s++)
        {
            // Half the time the last crossing is made again the same way round: that pair winds once more.
            if (s > 0 && random.Range(0, 2) == 0) word[s] = word[s - 1];
            else
            {
                int g;
                do g = (random.Range(0, n - 1) + 1) * (random.Range(0, 2) == 0 ? 1 : -1);
                while (s > 0 && g == -word[s - 1]);
                word[s] = g;
            }
        }
        var braid = new RopeBraid(n, word);
        if (braid.Word.Length != letters) return null;
        int most = 0;
        for (int a = 0; a < n; a++)
            for (int b = a + 1; b < n; b++) most = Math.Max(most, Math.Abs(braid.Twist(a, b)));
        if (most < 2 || most > MostWinds) return null;
        // Strand q (the q-th rope from −x at the start) ends in the lane the braid leads it to; lanes ascend in x,
        // and x falls with the file's anchor number.
        var at = new int[n];
        for (int q = 0; q < n; q++) at[q] = q;
        foreach (int g in word)
        {
            int p = Math.Abs(g) - 1;
            (at[p], at[p + 1]) = (at[p + 1], at[p]);
        }
        var endsByX = (int[])plan.Ends.Clone();
        Array.Sort(endsByX, (x, y) => y.CompareTo(x));
        var startsByX = (int[])plan.Starts.Clone();
        Array.Sort(startsByX, (x, y) => y.CompareTo(x));
        var ends = new int[n];
        for (int lane = 0; lane < n; lane++)
        {
            int strand = at[lane];
            ends[Array.IndexOf(plan.Starts, startsByX[strand])] = endsByX[lane];
        }
        return plan with { Ends = ends, Braid = word };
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
        var braid = new int[plan.Braid.Length];
        int n = plan.Starts.Length;
        // Crossings change sides and sign: ±(p + 1) becomes ∓(n − 1 − p).
        for (int i = 0; i < braid.Length; i++) braid[i] = -Math.Sign(plan.Braid[i]) * (n - Math.Abs(plan.Braid[i]));
        return plan with { Starts = starts, Ends = ends, Braid = braid };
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
