namespace Knotless.Solver;

/// <summary>One search of the level solver, in the shape of
/// <see cref="LevelSolver.Solve(TwistPuzzle, int, int, SolveBudget, CancellationToken)"/>: a solver service runs
/// it for every request. Tests hand a service their own (slow, or always undecided).</summary>
public delegate SolveResult SolveFunction(TwistPuzzle puzzle, int mustFree, int maxMoves, SolveBudget budget, CancellationToken cancel);
