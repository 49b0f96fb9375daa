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
        // Bytes allocated by all threads over 10 warm steps: the memory diagnoser can show a few bytes per step
        // from the runtime's background compiler at the largest size, where a run has only a few steps.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < 10; i++) _solver.StepSolver(0.02f);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Console.WriteLine($"// ROPES particles={_solver.ParticleCount} threads={Threads} contacts={_solver.LastReport.Count} stretch={RopeBenchScene.MaxStretch(_solver):P3} allocated-per-step={allocated / 10.0:F1} B");
    }

    [Benchmark]
    public void Step() => _solver.StepSolver(0.02f);
}
