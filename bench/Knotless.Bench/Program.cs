/*
 * Runs either one of the hand-timed probes or the BenchmarkDotNet benchmarks of this assembly,
 * chosen by the first argument. Main compares that argument exactly, case included, and returns
 * after the matching probe, so a probe run never reaches the benchmark switcher. The probes time
 * plain loops with a Stopwatch and print means, without the runner's repeated iterations and
 * statistics.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Running;
using Knotless.Bench.Physics;

namespace Knotless.Bench;

internal static class Program
{
    private static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "substep-probe")
        {
            foreach (int sub in new[] { 1, 20, 40 })
            {
                var solver = RopeBenchScene.Build(10_000, 0.2f, new Vector3(0f, -9.81f, 0f), 1, sub);
                // Advances the scene 300 × 0.02 = 6 simulated seconds untimed, so the timed steps
                // below start from a moved scene and compiled code.
                for (int i = 0; i < 300; i++) solver.StepSolver(0.02f);
                var w = Stopwatch.StartNew();
                for (int i = 0; i < 100; i++) solver.StepSolver(0.02f);
                // Mean of the 100 steps: a total of 250 ms gives 2.5 ms/step. It is stored before
                // the restart below clears the watch.
                double stepMs = w.Elapsed.TotalMilliseconds / 100;
                w.Restart();
                for (int i = 0; i < 1000; i++) solver.RopePhase(Knotless.Engine.Physics.RopePhaseKind.Constraints, 0, solver.Actors.Count);
                Console.WriteLine($"  rope phase {w.Elapsed.TotalMilliseconds / 1000:F3} ms");
                w.Restart();
                for (int i = 0; i < 1000; i++) solver.SolvePairsForProbe();
                Console.WriteLine($"  pairs {w.Elapsed.TotalMilliseconds / 1000:F3} ms");
                Console.WriteLine($"substeps {sub}: {stepMs:F3} ms/step, contacts {solver.LastReport.Count} pairs {solver.CandidatePairs}");
            }
            return;
        }
        if (args.Length > 0 && args[0] == "solver-survey")
        {
            Gameplay.SolverSurvey.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "frame-stalls")
        {
            Gameplay.FrameStallCommand.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "endless-pool")
        {
            Gameplay.EndlessPoolCommand.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "hash-probe")
        {
            SolverHashProbe.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "rope-probe")
        {
            // Particle count, 1000 when omitted; text that is not an integer throws.
            RopeProbe(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1000);
            return;
        }
        // Arguments pass through unchanged, so the switcher's own options such as --filter work.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    /// <summary>Quick look at the comparison scene: stretch, contacts and a rough step time of each engine.</summary>
    static void RopeProbe(int particles)
    {
        var b = new JitterComparisonBenchmarks { Particles = particles };
        b.Setup();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 300; i++) b.Knotless();
        // Drops the time of the 300 warm-up steps.
        sw.Restart();
        for (int i = 0; i < 100; i++) b.Knotless();
        double ours = sw.Elapsed.TotalMilliseconds / 100;
        sw.Restart();
        for (int i = 0; i < 20; i++) b.Jitter2();
        double theirs = sw.Elapsed.TotalMilliseconds / 20;
        // Stretch and contacts are read after 400 Knotless calls and 20 Jitter2 calls.
        Console.WriteLine($"knotless {ours:F3} ms/step stretch {RopeBenchScene.MaxStretch(b.Solver):P3} contacts {b.Solver.LastReport.Count}; jitter2 {theirs:F3} ms/step stretch {b.JitterStretch():P3} contacts {b.JitterContacts()}");
    }
}
