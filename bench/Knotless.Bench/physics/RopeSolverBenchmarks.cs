using BenchmarkDotNet.Attributes;
using Knotless.Engine.Physics;

namespace Knotless.Bench.Physics;

/// <summary>
/// One 0.02 s solver step (20 substeps) of crossing ropes at three sizes, on one thread and on several.
/// Particle-substeps per second per core = Particles × 20 / mean time / Threads.
/// </summary>
[MemoryDiagnoser]
public class RopeSolverBenchmarks
{
    RopeSolver _solver = null!;

    [Params(1_000, 10_000, 100_000)]
    public int Particles { get; set; }

    [Params(1, 4)]
    public int Threads { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _solver = RopeBenchScene.Build(Particles, 0.2f, new Vec3(0f, -9.81f, 0f), Threads);
        for (int i = 0; i < 50; i++) _solver.StepSolver(0.02f);
        Console.WriteLine($"// ROPES particles={_solver.ParticleCount} threads={Threads} contacts={_solver.LastReport.Count} stretch={RopeBenchScene.MaxStretch(_solver):P3}");
    }

    [Benchmark]
    public void Step() => _solver.StepSolver(0.02f);
}
