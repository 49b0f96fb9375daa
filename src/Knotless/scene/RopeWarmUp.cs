using Knotless.Engine;
using Knotless.Engine.Physics;

/// <summary>
/// Steps two crossing ropes, set up as the game's island ropes are, in a scene of their own on a background thread,
/// so that the runtime compiles the rope physics there rather than on the frame that first simulates a level's
/// ropes. For the window only: headless runs never start it. The scene has its own event hubs and shares nothing
/// with the game's.
/// </summary>
public static class RopeWarmUp
{
    /// <summary>Fixed steps run: more than the runtime calls a method before it compiles it again, optimised.</summary>
    public const int Steps = 40;

    /// <summary>Starts <see cref="Run"/> on a background thread below normal priority and returns the thread.</summary>
    public static Thread Start(GameSettings? settings = null)
    {
        var thread = new Thread(() => Run(settings)) { IsBackground = true, Name = "Rope warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    }

    /// <summary>Runs the crossing for <see cref="Steps"/> fixed steps; true when both ropes were simulated and touch
    /// where they cross.</summary>
    public static bool Run(GameSettings? settings = null)
    {
        var s = settings ?? GameSettings.Default;
        var scene = new Scene(1);
        var host = new HeadlessHost(scene);
        var ground = scene.CreateObject("Ground");
        ground.Position = new Vec3(0f, -s.groundThickness * 0.5f, 0f);
        ground.LocalScale = new Vec3(s.islandWidth, s.groundThickness, s.islandDepth);
        ground.AddComponent<BoxCollider>().CollidesWithRopes = true;
        var solverObject = scene.CreateObject("RopeSolver");
        var solver = solverObject.AddComponent<RopeSolver>();
        s.ApplyTo(solver);
        // Two ropes from one edge of the ground to the other that cross in the middle, one lifted over the other.
        var ends = new[] { (new Vec3(-2f, 1.4f, -5f), new Vec3(2f, 1.4f, 5f)), (new Vec3(2f, 0.4f, -5f), new Vec3(-2f, 0.4f, 5f)) };
        var actors = new RopeActor[ends.Length];
        for (int r = 0; r < ends.Length; r++)
        {
            var rope = scene.CreateObject("Rope" + r, solverObject);
            var start = scene.CreateObject("StartHandle", rope);
            start.Position = ends[r].Item1;
            var end = scene.CreateObject("EndHandle", rope);
            end.Position = ends[r].Item2;
            var actor = rope.AddComponent<RopeActor>();
            s.ApplyTo(actor);
            actor.StartPin = start;
            actor.EndPin = end;
            actors[r] = actor;
        }
        host.Step(0f);
        foreach (var actor in actors) actor.TakeStoredDetour();
        for (int i = 0; i < Steps; i++) host.Step(scene.Clock.FixedDeltaTime);
        bool simulated = actors[0].Solver is not null && actors[1].Solver is not null;
        bool touching = solver.LastReport.Count > 0;
        foreach (var root in scene.Roots.ToArray()) root.Destroy();
        scene.ProcessDestroys();
        return simulated && touching;
    }
}
