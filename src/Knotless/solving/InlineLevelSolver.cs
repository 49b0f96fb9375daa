namespace Knotless.Solver;

/// <summary>A solver service that searches on the caller's thread while the request is made: every handle is done
/// when <see cref="Request"/> returns. For headless runs, the bot, scripted window runs and tests, whose results must
/// not depend on how fast a thread runs.</summary>
public sealed class InlineLevelSolver : ILevelSolverService
{
    readonly SolveFunction _solve;

    /// <param name="solve">The search to run; <see cref="LevelSolver.Solve(SolveRequest, CancellationToken)"/> when null.</param>
    public InlineLevelSolver(SolveFunction? solve = null) => _solve = solve ?? LevelSolver.Solve;

    public SolveHandle Request(SolveRequest request)
    {
        var handle = new SolveHandle(request);
        handle.Run(_solve);
        return handle;
    }
}
