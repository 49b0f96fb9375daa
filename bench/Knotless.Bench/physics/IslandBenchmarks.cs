/*
 * Measures one solver step on a small scene of ropes strung between two grounds. Setup builds the
 * colliders, pins and ropes, then steps the solver by hand until the ropes have had time to
 * settle. The benchmark keeps stepping that same scene without a reset, so each step starts from
 * the state the last one left.
 */
using BenchmarkDotNet.Attributes;
using Knotless.Engine;
using Knotless.Engine.Physics;

namespace Knotless.Bench.Physics;

/// <summary>
/// The largest island a player meets: 5 ropes of 64 particles between two islands 20 units apart, crossing each
/// other, lying on the island grounds and round anchor posts, stepped at play settings on one thread.
/// </summary>
[MemoryDiagnoser]
public class IslandBenchmarks
{
    Scene _scene = null!;
    RopeSolver _solver = null!;

    internal RopeSolver Solver => _solver;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene();
        var solverObject = _scene.CreateObject("Solver");
        _solver = solverObject.AddComponent(new RopeSolver());
        for (int island = 0; island < 2; island++)
        {
            var ground = _scene.CreateObject("Ground" + island);
            ground.Position = new Vec3(0f, -1f, island * 20f);
            ground.AddComponent(new BoxCollider { Size = new Vec3(12f, 2f, 6f), CollidesWithRopes = true });
        }
        for (int k = 0; k < 5; k++)
        {
            // Start pins run from x = -4 to 4 and end pins from 4 to -4, so seen from above all
            // five ropes cross at x = 0, z = 10; rope 2 runs straight.
            var s = _scene.CreateObject("S" + k); s.Position = new Vec3(-4f + 2f * k, 0.6f, 1f);
            var e = _scene.CreateObject("E" + k); e.Position = new Vec3(4f - 2f * k, 0.6f, 19f);
            var post = _scene.CreateObject("Post" + k); post.Position = new Vec3(-4f + 2f * k, 0.5f, 0.4f);
            post.AddComponent(new CapsuleCollider { Radius = 0.25f, Height = 1f, CollidesWithRopes = true });
            var rope = _scene.CreateObject("Rope" + k, solverObject);
            rope.AddComponent(new RopeActor { ParticleCount = 64, StartPin = s, EndPin = e });
        }
        // These 100 steps of 0.02 s cover two simulated seconds.
        for (int i = 0; i < 100; i++) _solver.StepSolver(0.02f);
        Console.WriteLine($"// ISLAND particles={_solver.ParticleCount} substeps={_solver.Substeps} contacts={_solver.LastReport.Count} stretch={RopeBenchScene.MaxStretch(_solver):P3}");
    }

    [Benchmark]
    public void Step() => _solver.StepSolver(0.02f);
}
