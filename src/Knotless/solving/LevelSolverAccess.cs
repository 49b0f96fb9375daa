using Knotless.Engine;

namespace Knotless.Solver;

/// <summary>How game components reach the solver: the scene's <see cref="ILevelSolverService"/>. A scene without one
/// (a headless build) gets an <see cref="InlineLevelSolver"/>, so its answers come at once and in the same order on
/// every run.</summary>
public static class LevelSolverAccess
{
    /// <summary>The scene's solver service, registering an inline one the first time none is there.</summary>
    public static ILevelSolverService For(Scene scene)
    {
        var service = scene.Services.Get<ILevelSolverService>();
        if (service is not null) return service;
        var inline = new InlineLevelSolver();
        scene.Services.Set<ILevelSolverService>(inline);
        return inline;
    }
}
