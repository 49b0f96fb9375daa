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
    public static int RopeCount(int particles) => Math.Max(2, particles / ParticlesPerRope / 2 * 2);

    /// <summary>End points of rope <paramref name="k"/>: spacing between particles is two radii.</summary>
    public static (Vec3 a, Vec3 b) Ends(int k, float radius)
    {
        float length = (ParticlesPerRope - 1) * 2f * radius;
        int pair = k / 2;
        int side = (int)MathF.Ceiling(MathF.Sqrt(pair + 1));
        float pitch = length + 8f * radius;
        float cx = (pair % side) * pitch, cz = (pair / side) * pitch;
        if (k % 2 == 0) return (new Vec3(cx - length / 2, 0f, cz), new Vec3(cx + length / 2, 0f, cz));
        return (new Vec3(cx, 2f * radius, cz - length / 2), new Vec3(cx, 2f * radius, cz + length / 2));
    }

    public static RopeSolver Build(int particles, float radius, Vec3 gravity, int threads, int substeps = 20, float slack = 0.005f)
    {
        var scene = new Scene();
        var solverObject = scene.CreateObject("Solver");
        var solver = solverObject.AddComponent(new RopeSolver { Radius = radius, Gravity = gravity, ThreadCount = threads, Substeps = substeps });
        int ropes = RopeCount(particles);
        for (int k = 0; k < ropes; k++)
        {
            var (a, b) = Ends(k, radius);
            var s = scene.CreateObject("S" + k); s.Position = a;
            var e = scene.CreateObject("E" + k); e.Position = b;
            var rope = scene.CreateObject("Rope" + k, solverObject);
            rope.AddComponent(new RopeActor { ParticleCount = ParticlesPerRope, StartPin = s, EndPin = e, Slack = slack });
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
