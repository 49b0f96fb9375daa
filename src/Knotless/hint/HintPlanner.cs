using Knotless.Solver;

/// <summary>
/// A hint as a pure function of the puzzle: the first move of a fewest-move plan from the position given (read from
/// the ropes as they lie now, so it is right after wrong moves too). No scene, no clock, no coins.
/// </summary>
public static class HintPlanner
{
    /// <summary>The move to show for <paramref name="puzzle"/>. Ropes whose bit is set in
    /// <paramref name="unpickable"/> cannot be picked now; when the solver's plan starts with one of them, another
    /// first move is chosen that still frees the island in as few moves, or <see cref="HintVerdict.Blocked"/> when
    /// there is none. A null puzzle (the island could not be read) is <see cref="HintVerdict.Unreadable"/>.</summary>
    /// <exception cref="ArgumentException">The puzzle has more ropes than <see cref="LevelSolver.Solve(TwistPuzzle)"/> takes.</exception>
    public static HintAdvice Advise(TwistPuzzle? puzzle, int unpickable = 0)
    {
        if (puzzle is null) return HintAdvice.Unreadable;
        var plan = LevelSolver.Solve(puzzle);
        if (!plan.Solvable) return new HintAdvice(HintVerdict.Unsolvable, default, 0);
        if (plan.MoveCount == 0) return new HintAdvice(HintVerdict.Solved, default, 0);
        var first = plan.Moves[0];
        if ((unpickable & (1 << first.Rope)) == 0) return new HintAdvice(HintVerdict.Move, first, plan.MoveCount);

        int n = puzzle.RopeCount;
        for (int rope = 0; rope < n; rope++)
        {
            if ((unpickable & (1 << rope)) != 0) continue;
            for (int anchor = 0; anchor < puzzle.AnchorCount; anchor++)
            {
                if (Array.IndexOf(puzzle.Anchors, anchor) >= 0) continue;
                var move = new RopeMove(rope, anchor);
                if (MovesAfter(puzzle, move) == plan.MoveCount - 1) return new HintAdvice(HintVerdict.Move, move, plan.MoveCount);
            }
        }
        return new HintAdvice(HintVerdict.Blocked, default, plan.MoveCount);
    }

    /// <summary>The puzzle after <paramref name="move"/> and the untangle test that follows its landing (every rope then
    /// free counts as freed, as in the game and the solver's search).</summary>
    public static TwistPuzzle After(TwistPuzzle puzzle, RopeMove move)
    {
        var anchors = (int[])puzzle.Anchors.Clone();
        var twists = (int[])puzzle.Twists.Clone();
        var braid = TwistPuzzle.Apply(move, anchors, twists, puzzle.Braid);
        int freed = puzzle.FreedMask | TwistPuzzle.FreeMask(anchors, twists, anchors.Length, braid);
        return new TwistPuzzle(puzzle.AnchorCount, anchors, twists, freed, braid);
    }

    /// <summary>Fewest moves that free the island after <paramref name="move"/>, or -1 when it cannot be freed then.</summary>
    public static int MovesAfter(TwistPuzzle puzzle, RopeMove move)
    {
        var rest = LevelSolver.Solve(After(puzzle, move));
        return rest.Solvable ? rest.MoveCount : -1;
    }
}
