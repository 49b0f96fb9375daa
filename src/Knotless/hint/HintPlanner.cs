using Knotless.Solver;

/// <summary>
/// A hint as a pure function of the puzzle: the first move of a fewest-move plan from the position given (read from
/// the ropes as they lie now, so it is right after wrong moves too). No scene, no clock, no coins. The game asks
/// through a <see cref="HintSearch"/>, which runs the same searches on the scene's solver service.
/// </summary>
public static class HintPlanner
{
    static readonly InlineLevelSolver Inline = new();

    /// <summary>The move to show for <paramref name="puzzle"/>, searched on the calling thread with
    /// <see cref="SolveBudget.Thorough"/>. Ropes whose bit is set in <paramref name="unpickable"/> cannot be picked
    /// now; when the solver's plan starts with one of them, another first move is chosen that still frees the island
    /// in as few moves, or <see cref="HintVerdict.Blocked"/> when there is none. A null puzzle (the island could not be
    /// read) is <see cref="HintVerdict.Unreadable"/>.</summary>
    public static HintAdvice Advise(TwistPuzzle? puzzle, int unpickable = 0) => Advise(puzzle, unpickable, SolveBudget.Thorough);

    /// <summary>As <see cref="Advise(TwistPuzzle?, int)"/>, all searches together within <paramref name="budget"/>.
    /// A search that does not decide gives <see cref="TowardLowerBound"/>'s advice, never
    /// <see cref="HintVerdict.Unsolvable"/>.</summary>
    public static HintAdvice Advise(TwistPuzzle? puzzle, int unpickable, SolveBudget budget)
    {
        var search = new HintSearch(Inline, puzzle, unpickable, budget);
        search.Poll();
        return search.Advice;
    }

    /// <summary>The advice when the fewest-move search did not decide: a move of a pickable rope after which
    /// <see cref="LevelSolver.LowerBound"/> is lower than before (<see cref="HintVerdict.Closer"/>), or
    /// <see cref="HintVerdict.Undecided"/> when no move is proven to help.</summary>
    public static HintAdvice TowardLowerBound(TwistPuzzle puzzle, int unpickable = 0)
    {
        int bound = LevelSolver.LowerBound(puzzle);
        for (int rope = 0; rope < puzzle.RopeCount; rope++)
        {
            if ((unpickable & (1 << rope)) != 0) continue;
            for (int anchor = 0; anchor < puzzle.AnchorCount; anchor++)
            {
                var move = new RopeMove(rope, anchor);
                if (!puzzle.IsLegal(move)) continue;
                if (LevelSolver.LowerBound(After(puzzle, move)) < bound) return new HintAdvice(HintVerdict.Closer, move, 0);
            }
        }
        return new HintAdvice(HintVerdict.Undecided, default, 0);
    }

    /// <summary>The puzzle after <paramref name="move"/> and the untangle test that follows its landing (every rope then
    /// free counts as freed, as in the game and the solver's search).</summary>
    public static TwistPuzzle After(TwistPuzzle puzzle, RopeMove move)
    {
        var anchors = puzzle.Anchors.ToArray();
        var twists = puzzle.Twists.ToArray();
        var braid = TwistPuzzle.Apply(move, anchors, twists, puzzle.Braid);
        int freed = puzzle.Rules.Release(puzzle.FreedMask, TwistPuzzle.FreeMask(anchors, twists, anchors.Length, braid));
        return puzzle.At(anchors, twists, freed, braid);
    }

    /// <summary>Fewest moves that free the island after <paramref name="move"/> (searched on the calling thread with
    /// <see cref="SolveBudget.Thorough"/>), or -1 when it cannot be freed then or the search did not decide.</summary>
    public static int MovesAfter(TwistPuzzle puzzle, RopeMove move)
    {
        var rest = LevelSolver.Solve(After(puzzle, move), -1, int.MaxValue, SolveBudget.Thorough);
        return rest.Solvable ? rest.MoveCount : -1;
    }
}
