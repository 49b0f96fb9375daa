namespace Knotless.Solver;

/// <summary>
/// Finds the fewest moves that free the ropes of an island by a best-first (A*) search over states of anchors,
/// twists, freed ropes and, when the puzzle has one, the braid. After each move every rope that is then free (see
/// <see cref="TwistPuzzle.IsFree(int, ReadOnlySpan{int}, ReadOnlySpan{int}, int, RopeBraid?)"/>) counts as freed for
/// good (the game announces it and its meeples walk), so a later move may wrap it again without harm. The island's
/// <see cref="PuzzleRules"/> take out the moves of locked handles and onto closed anchors, and hold back a rope
/// freed out of its release order. Twists are
/// bounded (<see cref="TwistHeadroom"/> past the largest at the start) to keep the search finite. The search is
/// guided by a lower bound that never overestimates (<see cref="LowerBound"/>), so the plan it finds is a fewest-move
/// one: exactly as long as a breadth-first search over the same states would find.
/// </summary>
/// <remarks>
/// States are packed bytes in buffers reused from search to search on the same thread; a search allocates only its
/// answer once its buffers have grown. Every search is bounded by a <see cref="SolveBudget"/>, and one that runs out
/// of it answers <see cref="SolveOutcome.Undecided"/> with the bound it proved, never "cannot be solved".
/// </remarks>
public static class LevelSolver
{
    /// <summary>Extra twist beyond the largest starting |w| that the search may build up.</summary>
    public const int TwistHeadroom = 2;

    /// <summary>Longest plan the search looks for; a puzzle that needs more is not decided.</summary>
    public const int MaxPlanLength = 60;

    [ThreadStatic] static SearchSpace? t_space;
    [ThreadStatic] static CoverBound? t_cover;

    /// <summary>The fewest moves that free every rope, within <see cref="SolveBudget.Thorough"/>.</summary>
    /// <exception cref="ArgumentException">The puzzle has more than 12 ropes.</exception>
    public static SolveResult Solve(TwistPuzzle puzzle) => Solve(puzzle, -1);

    /// <summary>As <see cref="Solve(TwistPuzzle, int)"/>, looking no further than <paramref name="maxMoves"/> moves:
    /// an island that needs more is not decided (a cheap test for designers aiming at a move count).</summary>
    /// <exception cref="ArgumentException">The puzzle has more than 12 ropes.</exception>
    public static SolveResult Solve(TwistPuzzle puzzle, int mustFree, int maxMoves) =>
        Solve(puzzle, mustFree, maxMoves, SolveBudget.Thorough);

    /// <summary>The fewest moves after which every rope of <paramref name="mustFree"/> (bit i for rope i; −1 for all)
    /// has been freed; the other ropes may stay tangled. An island whose meeples walk only some of its ropes is done
    /// when those are free.</summary>
    /// <exception cref="ArgumentException">The puzzle has more than 12 ropes.</exception>
    public static SolveResult Solve(TwistPuzzle puzzle, int mustFree) => Solve(puzzle, mustFree, int.MaxValue);

    /// <summary>The fewest moves that free the ropes of <paramref name="mustFree"/> (−1 for all), looking no further
    /// than <paramref name="maxMoves"/> moves and no further than <paramref name="budget"/> allows. A search cut short
    /// by the cap, the budget or <paramref name="cancel"/> answers <see cref="SolveOutcome.Undecided"/>, never
    /// <see cref="SolveOutcome.Unsolvable"/>. Safe to call from several threads at once.</summary>
    /// <exception cref="ArgumentException">The puzzle has more than 12 ropes.</exception>
    public static SolveResult Solve(TwistPuzzle puzzle, int mustFree, int maxMoves, SolveBudget budget, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(puzzle);
        if (puzzle.RopeCount > 12) throw new ArgumentException("The solver handles at most 12 ropes per island.", nameof(puzzle));
        return (t_space ??= new SearchSpace()).Run(puzzle, mustFree, maxMoves, budget, 0, cancel);
    }

    /// <summary>The search <paramref name="request"/> asks for: as
    /// <see cref="Solve(TwistPuzzle, int, int, SolveBudget, CancellationToken)"/>, with a first move that carries
    /// none of the ropes of <see cref="SolveRequest.HeldFirst"/>. The plan is the fewest moves among those that start
    /// so; a puzzle whose every first move carries a held rope cannot be solved that way.</summary>
    /// <exception cref="ArgumentException">The puzzle has more than 12 ropes.</exception>
    public static SolveResult Solve(SolveRequest request, CancellationToken cancel = default)
    {
        var puzzle = request.Puzzle;
        ArgumentNullException.ThrowIfNull(puzzle);
        if (puzzle.RopeCount > 12) throw new ArgumentException("The solver handles at most 12 ropes per island.", nameof(request));
        return (t_space ??= new SearchSpace()).Run(puzzle, request.MustFree, request.MaxMoves, request.Budget, request.HeldFirst, cancel);
    }

    /// <summary>A proven lower bound on the moves that free the ropes of <paramref name="mustFree"/> (−1 for all)
    /// from <paramref name="puzzle"/>: never more than the fewest moves, and lower by at most one after any move.
    /// Cheap (no search).</summary>
    /// <exception cref="ArgumentException">The puzzle has more than 12 ropes.</exception>
    public static int LowerBound(TwistPuzzle puzzle, int mustFree = -1)
    {
        ArgumentNullException.ThrowIfNull(puzzle);
        int n = puzzle.RopeCount;
        if (n > 12) throw new ArgumentException("The solver handles at most 12 ropes per island.", nameof(puzzle));
        int open = puzzle.Rules.Closure(((1 << n) - 1) & mustFree) & ((1 << n) - 1) & ~puzzle.FreedMask;
        if (open == 0) return 0;
        var cover = t_cover ??= new CoverBound();
        cover.Reset(n, TwistPuzzle.PairCount(n));
        return Math.Max(1, cover.Of(puzzle.Twists, open));
    }
}
