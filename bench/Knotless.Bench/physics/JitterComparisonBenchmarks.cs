using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Knotless.Engine.Physics;

namespace Knotless.Bench.Physics;

/// <summary>
/// The same rope scene in our solver and in Jitter2, side by side: crossing ropes of 64 particles (Jitter2: chains
/// of sphere bodies joined by ball sockets, ends on kinematic bodies), radius 0.5, gravity scaled by 0.5 / 0.2 from
/// the game's, 20 substeps with one iteration each, one thread. Setup prints for each engine the stretch, the
/// contacts after the warm-up, how many of the last warm-up steps had any contact (a snapshot alone hides ropes that
/// bounce on each other), and the surface gap between the two ropes of each crossing pair (closest and widest pair;
/// negative is overlap) with the number of pairs whose upper rope ended below its lower one (passed through).
/// </summary>
[MemoryDiagnoser]
public class JitterComparisonBenchmarks
{
    const float Radius = 0.5f;
    const int Substeps = 20;
    static readonly float Gravity = 9.81f * Radius / 0.2f;

    RopeSolver _solver = null!;
    World _world = null!;

    internal RopeSolver Solver => _solver;
    internal World World => _world;
    RigidBody[][] _chains = null!;

    [Params(1_000, 10_000)]
    public int Particles { get; set; }

    /// <summary>Steps run by both engines before measuring, so the ropes have settled onto each other.</summary>
    public int WarmUpSteps { get; set; } = 300;

    /// <summary>Rope membership of a Jitter2 body, for the broad-phase filter.</summary>
    sealed record Link(int Rope, int Index);

    /// <summary>Skips pairs of neighbouring bodies of one rope, which the ball socket already holds together.</summary>
    sealed class SkipNeighbours : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            if (sa.RigidBody.Tag is not Link a || sb.RigidBody.Tag is not Link b) return true;
            return a.Rope != b.Rope || Math.Abs(a.Index - b.Index) > 1;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _solver = RopeBenchScene.Build(Particles, Radius, new Vec3(0f, -Gravity, 0f), threads: 1, Substeps, slack: 0f);
        BuildJitter();
        int watched = Math.Min(50, WarmUpSteps), ourTouching = 0, jitterTouching = 0;
        for (int i = 0; i < WarmUpSteps; i++)
        {
            _solver.StepSolver(0.02f);
            _world.Step(0.02f, multiThread: false);
            if (i < WarmUpSteps - watched) continue;
            if (_solver.LastReport.Count > 0) ourTouching++;
            if (JitterContacts() > 0) jitterTouching++;
        }
        int ropes = _chains.Length;
        var ours = CrossingGaps(ropes, Radius, capsules: true, (k, i) =>
        {
            var p = _solver.GetPosition(_solver.Actors[k].SolverIndices[i]);
            return new Vec3(p.X, p.Y, p.Z);
        });
        var theirs = CrossingGaps(ropes, Radius, capsules: false, (k, i) =>
        {
            var p = _chains[k][i].Position;
            return new Vec3(p.X, p.Y, p.Z);
        });
        Console.WriteLine($"// COMPARE particles={_solver.ParticleCount} after {WarmUpSteps} steps" +
            $" | knotless stretch={RopeBenchScene.MaxStretch(_solver):P3} contacts={_solver.LastReport.Count} touching-steps={ourTouching}/{watched}" +
            $" gap closest={ours.Closest:F3} widest={ours.Widest:F3} passed-through={ours.Under}/{ropes / 2}" +
            $" | jitter2 stretch={JitterStretch():P3} contacts={JitterContacts()} via-bodies={JitterContactsByBody()} touching-steps={jitterTouching}/{watched}" +
            $" gap closest={theirs.Closest:F3} widest={theirs.Widest:F3} passed-through={theirs.Under}/{ropes / 2}");
    }

    /// <summary>
    /// Surface gap between the two ropes of each crossing pair in the shape each engine collides (our ropes: capsules
    /// between neighbouring particles; Jitter2: the spheres alone), smallest and largest over the pairs, and the pairs
    /// whose upper (odd) rope lies below the lower one where they are closest.
    /// </summary>
    static (float Closest, float Widest, int Under) CrossingGaps(int ropes, float radius, bool capsules, Func<int, int, Vec3> position)
    {
        int n = RopeBenchScene.ParticlesPerRope, under = 0;
        float closest = float.MaxValue, widest = float.MinValue;
        for (int k = 0; k + 1 < ropes; k += 2)
        {
            float best = float.MaxValue, rise = 0f;
            for (int i = 0; i < n; i++)
            {
                var a = position(k, i);
                var a2 = capsules && i + 1 < n ? position(k, i + 1) : a;
                for (int j = 0; j < n; j++)
                {
                    var b = position(k + 1, j);
                    var b2 = capsules && j + 1 < n ? position(k + 1, j + 1) : b;
                    var (pa, pb) = ClosestPoints(a, a2, b, b2);
                    float d = Vec3.Distance(pa, pb);
                    if (d < best) { best = d; rise = pb.Y - pa.Y; }
                }
            }
            closest = MathF.Min(closest, best - 2f * radius);
            widest = MathF.Max(widest, best - 2f * radius);
            if (rise < 0f) under++;
        }
        return (closest, widest, under);
    }

    /// <summary>Closest points of segments p1–q1 and p2–q2 (a segment may be a single point).</summary>
    static (Vec3, Vec3) ClosestPoints(Vec3 p1, Vec3 q1, Vec3 p2, Vec3 q2)
    {
        Vec3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vec3.Dot(d1, d1), e = Vec3.Dot(d2, d2), f = Vec3.Dot(d2, r);
        float s, t;
        if (a < 1e-12f && e < 1e-12f) return (p1, p2);
        if (a < 1e-12f) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vec3.Dot(d1, r);
            if (e < 1e-12f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vec3.Dot(d1, d2), denom = a * e - b * b;
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return (p1 + d1 * s, p2 + d2 * t);
    }

    void BuildJitter()
    {
        _world = new World
        {
            SubstepCount = Substeps,
            SolverIterations = (1, 1),
            AllowDeactivation = false,
            Gravity = new JVector(0f, -Gravity, 0f),
            BroadPhaseFilter = new SkipNeighbours(),
        };
        int ropes = RopeBenchScene.RopeCount(Particles);
        int n = RopeBenchScene.ParticlesPerRope;
        _chains = new RigidBody[ropes][];
        for (int k = 0; k < ropes; k++)
        {
            var chain = new RigidBody[n];
            for (int i = 0; i < n; i++)
            {
                var p = RopeBenchScene.Particle(k, i, Radius, ropes);
                var body = _world.CreateRigidBody();
                body.AddShape(new SphereShape(Radius));
                body.Position = new JVector(p.X, p.Y, p.Z);
                body.Tag = new Link(k, i);
                chain[i] = body;
            }
            for (int i = 0; i + 1 < n; i++)
            {
                var mid = (chain[i].Position + chain[i + 1].Position) * 0.5f;
                _world.CreateConstraint<BallSocket>(chain[i], chain[i + 1]).Initialize(mid);
            }
            foreach (int end in new[] { 0, n - 1 })
            {
                var pin = _world.CreateRigidBody();
                pin.Position = chain[end].Position;
                pin.MotionType = MotionType.Kinematic;
                _world.CreateConstraint<BallSocket>(pin, chain[end]).Initialize(chain[end].Position);
            }
            _chains[k] = chain;
        }
    }

    internal float JitterStretch()
    {
        float worst = 0f;
        for (int k = 0; k < _chains.Length; k++)
        {
            var chain = _chains[k];
            float len = 0f, rest = 0f;
            for (int i = 0; i + 1 < chain.Length; i++)
            {
                len += (chain[i + 1].Position - chain[i].Position).Length();
                rest += Vec3.Distance(RopeBenchScene.Particle(k, i, Radius, _chains.Length), RopeBenchScene.Particle(k, i + 1, Radius, _chains.Length));
            }
            worst = MathF.Max(worst, len / rest - 1f);
        }
        return worst;
    }

    internal int JitterContacts()
    {
        int count = 0;
        foreach (ref var c in _world.RawData.ActiveContacts)
            if ((c.UsageMask & ContactData.MaskContactAll) != 0) count++;
        return count;
    }

    /// <summary>
    /// The same count reached through the bodies' arbiters instead of the raw contact storage, as a cross-check:
    /// each arbiter appears in the contact lists of both its bodies, so it is counted from its first body only.
    /// </summary>
    internal int JitterContactsByBody()
    {
        int count = 0;
        foreach (var chain in _chains)
            foreach (var body in chain)
                foreach (var arbiter in body.Contacts)
                    if (arbiter.Body1 == body && (arbiter.Handle.Data.UsageMask & ContactData.MaskContactAll) != 0) count++;
        return count;
    }

    [Benchmark(Baseline = true)]
    public void Knotless() => _solver.StepSolver(0.02f);

    [Benchmark]
    public void Jitter2() => _world.Step(0.02f, multiThread: false);
}
