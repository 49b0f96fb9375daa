namespace Knotless.Solver;

/// <summary>One search of the level solver, in the shape of
/// <see cref="LevelSolver.Solve(SolveRequest, CancellationToken)"/>: a solver service runs it for every request.
/// Tests hand a service their own (slow, or always undecided).</summary>
public delegate SolveResult SolveFunction(SolveRequest request, CancellationToken cancel);
