namespace Knotless.Solver;

/// <summary>What a caller asks a <see cref="ILevelSolverService"/>: the fewest moves that free the ropes of
/// <paramref name="MustFree"/> (bit i for rope i; −1 for all) from <paramref name="Puzzle"/>, looking no further than
/// <paramref name="MaxMoves"/> moves and no further than <paramref name="Budget"/> allows. The first move of the plan
/// carries none of the ropes of <paramref name="HeldFirst"/> (bit i for rope i; 0 for none): ropes that cannot be
/// picked now, while later moves may carry them.</summary>
public readonly record struct SolveRequest(TwistPuzzle Puzzle, int MustFree, SolveBudget Budget, int MaxMoves = int.MaxValue, int HeldFirst = 0)
{
    /// <summary>A request for the fewest moves that free every rope, within <paramref name="budget"/>.</summary>
    public static SolveRequest FreeAll(TwistPuzzle puzzle, SolveBudget budget) => new(puzzle, -1, budget);

    /// <summary>True when the request is for a quick answer a player waits for (a budget no larger than
    /// <see cref="SolveBudget.Interactive"/>), false for a thorough search.</summary>
    public bool IsQuick => Budget.MaxStates <= SolveBudget.Interactive.MaxStates;
}
