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
/// the game's, 20 substeps with one iteration each, one thread. Setup prints the stretch and contacts each reaches.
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
        for (int i = 0; i < WarmUpSteps; i++)
        {
            _solver.StepSolver(0.02f);
            _world.Step(0.02f, multiThread: false);
        }
        Console.WriteLine($"// COMPARE particles={_solver.ParticleCount} knotless stretch={RopeBenchScene.MaxStretch(_solver):P3} contacts={_solver.LastReport.Count} | jitter2 stretch={JitterStretch():P3} contacts={JitterContacts()}");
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

    [Benchmark(Baseline = true)]
    public void Knotless() => _solver.StepSolver(0.02f);

    [Benchmark]
    public void Jitter2() => _world.Step(0.02f, multiThread: false);
}
