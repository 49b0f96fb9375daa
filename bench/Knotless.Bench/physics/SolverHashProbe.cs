/*
 * Steps rope scenes a fixed number of times and prints figures to compare between runs. Run looks
 * at the second argument: three modes run their own measuring code and return, and anything else
 * builds each scene and hands it to Report. Report advances the solver it is given, first hashing
 * and then timing, so each solver must arrive in the same starting state for its hash to be
 * comparable. Micro bypasses the solver and drives the chain code directly on its own arrays.
 */
using System.Diagnostics;
using Knotless.Engine;
using Knotless.Engine.Physics;

namespace Knotless.Bench.Physics;

/// <summary>
/// `hash-probe`: hashes positions and contacts of the benchmark scenes after a fixed number of steps (for checking
/// that a speed change keeps results bit-identical), with a rough step time and the bytes allocated per step on all
/// threads. `hash-probe island`: the island scene split into rope phase and rope-pair time; `hash-probe micro`: the
/// chain sweep alone on eight ropes; `hash-probe big`: contacts, candidate pairs and allocation per step at 100,000
/// particles. Rough Stopwatch figures for looking around; the benchmarks are the measurements.
/// </summary>
internal static class SolverHashProbe
{
    public static void Run(string[] args)
    {
        if (args.Length > 1 && args[1] == "island")
        {
            var ib = new IslandBenchmarks();
            ib.Setup();
            var sv = ib.Solver;
            for (int r = 0; r < 3; r++)
            {
                var sw = Stopwatch.StartNew();
                for (int k = 0; k < 1000; k++) sv.StepSolver(0.02f);
                double step = sw.Elapsed.TotalMilliseconds / 1000;
                sw.Restart();
                // 20,000 calls divided by 1000 gives the milliseconds for 20 calls, which is what
                // the "20x" in the printed line means; the pair loop below is scaled the same way.
                for (int k = 0; k < 20000; k++) sv.RopePhase(RopePhaseKind.Constraints, 0, sv.Actors.Count);
                double rope = sw.Elapsed.TotalMilliseconds / 1000;
                sw.Restart();
                for (int k = 0; k < 20000; k++) sv.SolvePairsForProbe();
                double pairs = sw.Elapsed.TotalMilliseconds / 1000;
                Console.WriteLine($"island step {step:F3} ms; 20x rope phase {rope:F3} ms; 20x pairs {pairs:F3} ms; pairs {sv.CandidatePairs} static {sv.StaticCandidates}");
            }
            return;
        }
        if (args.Length > 1 && args[1] == "micro")
        {
            Micro();
            return;
        }
        if (args.Length > 1 && args[1] == "big")
        {
            var s100 = RopeBenchScene.Build(100_000, 0.2f, new Vec3(0f, -9.81f, 0f), 1);
            for (int s = 0; s < 200; s++)
            {
                // This counter sees the calling thread only, which fits a scene built with one
                // thread. A step that allocates is printed even between the regular every-tenth
                // lines.
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                s100.StepSolver(0.02f);
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                if (s % 10 == 0 || b1 != b0) Console.WriteLine($"step {s} contacts {s100.LastReport.Count} pairs {s100.CandidatePairs} alloc {b1 - b0}");
            }
            return;
        }
        // Each particle count is built anew for one and for four threads, so the two hashes show
        // whether the thread count changes the result.
        foreach (int threads in new[] { 1, 4 })
            foreach (int particles in new[] { 1_000, 10_000 })
            {
                var solver = RopeBenchScene.Build(particles, 0.2f, new Vec3(0f, -9.81f, 0f), threads);
                Report($"ropes {particles} threads {threads}", solver, 200);
            }
        var island = new IslandBenchmarks();
        island.Setup();
        Report("island", IslandSolver(island), 200);
        var big = RopeBenchScene.Build(100_000, 0.2f, new Vec3(0f, -9.81f, 0f), 1);
        Report("ropes 100000 threads 1", big, 20);
    }

    static unsafe void Micro()
    {
        const int n = 64, ropes = 8;
        var pos = new Vector4[n * ropes]; var prev = new Vector4[n * ropes]; var vel = new Vector4[n * ropes]; var w = new float[n * ropes];
        // Points start 0.4 apart, equal to the Rest length set below, so the ropes begin
        // unstretched.
        for (int r = 0; r < ropes; r++)
            for (int i = 0; i < n; i++) { pos[r * n + i] = new Vector4(i * 0.4f, r, 0f, 0f); prev[r * n + i] = pos[r * n + i]; w[r * n + i] = 1f; }
        // Allocated once outside the loops, because stack memory is released only when the method
        // returns. The lanes are refilled inside each fixed block, since their pointers hold only
        // while the arrays are pinned.
        ChainLane* lanes = stackalloc ChainLane[8];
        // Both settings run twice, so the later pass can be read without first-call costs. The
        // arrays are not reset in between: each case continues from the state the last one left.
        foreach (bool integ in new[] { true, false, true, false })
            foreach (float bend in new[] { 0.02f, 0f })
            {
                var sp = new ChainStep { Integrate = integ, UpdateVelocity = true, VelocityScale = 0.9f / 0.001f, Gravity = new Vector4(0, -0.0098f, 0, 0), H = 0.001f };
                fixed (Vector4* p = pos, q = prev, v = vel)
                fixed (float* ww = w)
                {
                    for (int k = 0; k < 8; k++)
                        lanes[k] = new ChainLane { P = p + k * n, Q = q + k * n, V = v + k * n, W = ww + k * n, Rest = 0.4f, Bend = bend, HasStart = true, HasEnd = true, StartPin = p[k * n], EndPin = p[k * n + n - 1] };
                    var sw = Stopwatch.StartNew();
                    int reps = 200_000;
                    for (int r = 0; r < reps; r++)
                    {
                        if (integ) ChainCursor.Integrate(p, q, v, ww, n * ropes, in sp);
                        ChainCursor.Sweep(lanes, n, in sp);
                    }
                    // Milliseconds become nanoseconds, then are shared over 200,000 rounds of 512
                    // particles: 1024 ms would print as 10 ns.
                    double ns = sw.Elapsed.TotalMilliseconds * 1e6 / reps / (n * ropes);
                    Console.WriteLine($"integrate {integ} bend {bend}: {ns:F2} ns per particle-substep");
                }
            }
    }

    static RopeSolver IslandSolver(IslandBenchmarks b) => b.Solver;

    static void Report(string name, RopeSolver solver, int steps)
    {
        // FNV-1a style hash, fed whole values instead of bytes. Taking the raw float bits makes
        // even a last-bit difference count, and the order of particles and contacts matters too.
        ulong h = 14695981039346656037UL;
        for (int s = 0; s < steps; s++)
        {
            solver.StepSolver(0.02f);
            for (int i = 0; i < solver.ParticleCount; i++)
            {
                var p = solver.GetPosition(i);
                h = (h ^ BitConverter.SingleToUInt32Bits(p.X)) * 1099511628211UL;
                h = (h ^ BitConverter.SingleToUInt32Bits(p.Y)) * 1099511628211UL;
                h = (h ^ BitConverter.SingleToUInt32Bits(p.Z)) * 1099511628211UL;
            }
            foreach (var c in solver.LastReport.Contacts!)
                h = (h ^ (ulong)(c.firstParticle * 65536 + c.secondParticle)) * 1099511628211UL;
        }
        // Timing continues from the hashed state, keeping the hashing out of the figure: 200 steps
        // give 100 timed ones, and 20 give the minimum of 10.
        int timed = Math.Max(10, steps / 2);
        long bytes = GC.GetTotalAllocatedBytes(true);
        var w = Stopwatch.StartNew();
        for (int s = 0; s < timed; s++) solver.StepSolver(0.02f);
        double ms = w.Elapsed.TotalMilliseconds / timed;
        long alloc = GC.GetTotalAllocatedBytes(true) - bytes;
        Console.WriteLine($"{name,-24} hash {h:x16}  {ms,8:F3} ms/step  {alloc / (double)timed,6:F1} B/step  contacts {solver.LastReport.Count}");
    }
}
