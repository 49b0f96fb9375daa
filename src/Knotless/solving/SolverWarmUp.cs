using Knotless.Engine;

namespace Knotless.Solver;

/// <summary>
/// Runs the code that reading a new level goes through (the twist reader, puzzle keys, the solver, and a request
/// to a threaded solver service) on a small crossing of two ropes, on a background thread, so that the runtime
/// compiles it there rather than on the frame that reads the level's islands. For the window only: headless runs,
/// which wait for every answer anyway, never start it.
/// </summary>
public static class SolverWarmUp
{
    /// <summary>Times each path is run: more than the runtime calls a method before it compiles it again, optimised.</summary>
    public const int Rounds = 40;

    /// <summary>Starts <see cref="Run"/> on a background thread below normal priority and returns the thread.</summary>
    public static Thread Start()
    {
        var thread = new Thread(() => Run()) { IsBackground = true, Name = "Solver warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    }

    /// <summary>Reads, keys and solves the crossing <see cref="Rounds"/> times and asks a threaded service once;
    /// true when every reading gave the crossing's one twist and every search its one move.</summary>
    public static bool Run()
    {
        const int points = 40;
        // Rope 0 runs from anchor 0 to the far side's +x and lies on top where it crosses rope 1, which runs back.
        var over = new Vec3[points];
        var under = new Vec3[points];
        for (int i = 0; i < points; i++)
        {
            float t = i / (float)(points - 1);
            float lift = 1f - MathF.Abs(2f * t - 1f);
            over[i] = new Vec3(2f * t, 0.5f + lift, 10f * t);
            under[i] = new Vec3(2f - 2f * t, 0.5f, 10f * t);
        }
        var lines = new[] { over, under };
        int[] anchors = { 0, 2 };
        bool sound = true;
        TwistPuzzle? puzzle = null;
        for (int round = 0; round < Rounds; round++)
        {
            int[] twists = { TwistReader.PairTwist(over, under) };
            var braid = TwistReader.ReadBraid(lines, anchors, twists);
            puzzle = new TwistPuzzle(4, (int[])anchors.Clone(), twists, 0, braid);
            sound &= twists[0] != 0 && braid is not null && PuzzleKey.Of(puzzle) == PuzzleKey.Of(puzzle);
            var plan = LevelSolver.Solve(new SolveRequest(puzzle, -1, SolveBudget.Interactive));
            sound &= plan.Solvable && plan.MoveCount == 1 && LevelSolver.LowerBound(puzzle) == 1;
        }
        using var service = new ThreadedLevelSolver();
        var answer = service.Request(SolveRequest.FreeAll(puzzle!, SolveBudget.Thorough)).Wait();
        return sound && answer is { Solvable: true, MoveCount: 1 };
    }
}
