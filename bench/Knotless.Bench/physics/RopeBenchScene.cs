using Knotless.Engine;
using Knotless.Engine.Physics;

namespace Knotless.Bench.Physics;

/// <summary>
/// Rope scenes for the benchmarks: pairs of crossing ropes of 64 particles, spread on a grid so the pairs do not
/// touch each other. In each pair the second rope lies across the first, two radii higher, so contacts exist.
/// </summary>
internal static class RopeBenchScene
{
    public const int ParticlesPerRope = 64;

    /// <summary>Rope count for about <paramref name="particles"/> particles (an even number, at least 2).</summary>
    public static int RopeCount(int particles) => Math.Max(2, (particles + 2 * ParticlesPerRope - 1) / (2 * ParticlesPerRope) * 2);

    /// <summary>
    /// Particle <paramref name="i"/> of rope <paramref name="k"/> at the start. Even ropes run straight along x;
    /// odd ropes run along z as a tent whose ridge lies on the even rope (two radii above it) and whose ends are
    /// two units lower, so the upper rope presses on the lower one. Neighbours start about two radii apart.
    /// </summary>
    public static Vec3 Particle(int k, int i, float radius, int count)
    {
        float length = (ParticlesPerRope - 1) * 2f * radius;
        int pair = k / 2;
        int side = (int)MathF.Ceiling(MathF.Sqrt(count / 2f));
        float pitch = length + 8f * radius;
        float cx = (pair % side) * pitch, cz = (pair / side) * pitch;
        float t = i / (float)(ParticlesPerRope - 1);
        if (k % 2 == 0) return new Vec3(cx - length / 2 + t * length, 0f, cz);
        float drop = 2f * MathF.Abs(2f * t - 1f);
        return new Vec3(cx, 2f * radius - drop, cz - length / 2 + t * length);
    }

    public static RopeSolver Build(int particles, float radius, Vec3 gravity, int threads, int substeps = 20, float slack = 0.005f)
    {
        var scene = new Scene();
        var solverObject = scene.CreateObject("Solver");
        var solver = solverObject.AddComponent(new RopeSolver { Radius = radius, Gravity = gravity, ThreadCount = threads, Substeps = substeps });
        int ropes = RopeCount(particles);
        for (int k = 0; k < ropes; k++)
        {
            var s = scene.CreateObject("S" + k); s.Position = Particle(k, 0, radius, ropes);
            var e = scene.CreateObject("E" + k); e.Position = Particle(k, ParticlesPerRope - 1, radius, ropes);
            var rope = scene.CreateObject("Rope" + k, solverObject);
            float length = 0f;
            for (int i = 0; i + 1 < ParticlesPerRope; i++)
                length += Vec3.Distance(Particle(k, i, radius, ropes), Particle(k, i + 1, radius, ropes));
            var actor = rope.AddComponent(new RopeActor { ParticleCount = ParticlesPerRope, StartPin = s, EndPin = e, Length = length * (1f + slack) });
            for (int i = 0; i < ParticlesPerRope; i++)
                solver.SetPosition(actor.SolverIndices[i], new Vector4(Particle(k, i, radius, ropes), 0f));
        }
        return solver;
    }

    /// <summary>Largest relative stretch over the ropes of a solver.</summary>
    public static float MaxStretch(RopeSolver solver)
    {
        float worst = 0f;
        foreach (var a in solver.Actors) worst = MathF.Max(worst, a.Stretch);
        return worst;
    }
}
