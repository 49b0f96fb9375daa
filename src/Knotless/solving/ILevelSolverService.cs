namespace Knotless.Solver;

/// <summary>
/// Where the game asks the level solver (live score, hint, par): a request returns at once with a handle that the
/// caller polls each frame (<see cref="SolveHandle.IsDone"/>, <see cref="SolveHandle.Result"/>) and may cancel. A host
/// registers one with <c>scene.Services.Set&lt;ILevelSolverService&gt;(...)</c>; <see cref="LevelSolverAccess.For"/>
/// gives a scene without one a <see cref="InlineLevelSolver"/>. The window's host registers a
/// <see cref="ThreadedLevelSolver"/>, so its frame loop never waits for a search.
/// </summary>
public interface ILevelSolverService
{
    /// <summary>Starts the search asked for. The handle may be done already (an inline service answers at once) or
    /// become done on a later frame; it never throws for the search's own faults (see <see cref="SolveHandle.Error"/>).</summary>
    SolveHandle Request(SolveRequest request);
}
