namespace Knotless.Engine.Physics;

/// <summary>
/// Simulates the ropes (<see cref="RopeActor"/>s) on its child objects as particle chains with position-based
/// dynamics in small substeps, and reports the contacts between different ropes after every step. Ropes collide
/// as capsules (the segments between neighbouring particles), so they cannot slip through each other whatever the
/// particle spacing; a rope never collides with or reports contacts against itself. Switched off, it neither
/// steps nor reports. Positions are in world space.
/// </summary>
public sealed partial class RopeSolver : Component
{
    readonly List<RopeActor> _actors = new();
    Vector4[] _pos = new Vector4[256];
    Vector4[] _prev = new Vector4[256];
    Vector4[] _vel = new Vector4[256];
    Vector4[] _stepStart = new Vector4[256];
    float[] _invMass = new float[256];
    int[] _owner = new int[256];
    int _particleCount;
    readonly ContactReport _report = new();
    readonly List<SolverContact> _contacts = new();
    long _steps;

    int _substeps = 20, _iterations = 1, _threadCount = 1;
    float _radius = 0.2f, _margin = 0.1f, _damping = 4f, _bend = 0.02f, _friction = 0.5f, _ropeFriction = 0.1f;

    RopeWorkers? _workers;

    // Per-step values the phases read.
    float _h, _dampFactor, _pinT;
    Vector4 _gravityStep;
    int _sub, _iter;

    /// <summary>Raised after every step with the sender and that step's contact report.</summary>
    public event Action<RopeSolver, ContactReport>? OnCollision;

    /// <summary>Ropes registered with this solver, in registration order.</summary>
    public IReadOnlyList<RopeActor> Actors => _actors;

    /// <summary>Number of particles of all registered ropes; solver indices run from 0 to this minus one.</summary>
    public int ParticleCount => _particleCount;
    public long StepCount => _steps;
    /// <summary>The report of the latest step (the same object every step).</summary>
    public ContactReport LastReport => _report;

    /// <summary>Gravity acceleration in world units per second squared.</summary>
    public Vec3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Substeps per step (1 to 1000). Each substep integrates, then projects every constraint.</summary>
    public int Substeps { get => _substeps; set => _substeps = Math.Clamp(value, 1, 1000); }

    /// <summary>Constraint passes per substep (1 to 100). With small steps one pass is usually best.</summary>
    public int Iterations { get => _iterations; set => _iterations = Math.Clamp(value, 1, 100); }

    /// <summary>Rope radius: ropes collide as capsules of this radius (at least 0.001).</summary>
    public float Radius { get => _radius; set => _radius = MathF.Max(0.001f, float.IsFinite(value) ? value : 0.2f); }

    /// <summary>
    /// Extra distance beyond touching (two radii) within which particles of different ropes are reported in
    /// contact, so ropes resting on each other always report and ropes with a visible gap never do.
    /// </summary>
    public float ContactMargin { get => _margin; set => _margin = MathF.Max(0f, float.IsFinite(value) ? value : 0f); }

    /// <summary>
    /// Margin for ropes apart along gravity (one held above another it crosses), when larger than
    /// <see cref="ContactMargin"/>: the reach is then an ellipse, <see cref="ContactMargin"/> across gravity and this
    /// along it. Zero (the default) keeps one margin in every direction.
    /// </summary>
    public float VerticalContactMargin { get => _marginVertical; set => _marginVertical = MathF.Max(0f, float.IsFinite(value) ? value : 0f); }
    float _marginVertical;

    /// <summary>Velocity damping per second (velocities shrink by e^(−damping·t)).</summary>
    public float Damping { get => _damping; set => _damping = MathF.Max(0f, float.IsFinite(value) ? value : 0f); }

    /// <summary>Fraction (0 to 1) of the bend correction applied per substep; 0 makes the rope fully limp.</summary>
    public float BendStiffness { get => _bend; set => _bend = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); }

    /// <summary>Friction coefficient between ropes and static colliders.</summary>
    public float Friction { get => _friction; set => _friction = MathF.Max(0f, float.IsFinite(value) ? value : 0f); }

    /// <summary>Friction coefficient between two ropes.</summary>
    public float RopeFriction { get => _ropeFriction; set => _ropeFriction = MathF.Max(0f, float.IsFinite(value) ? value : 0f); }

    /// <summary>
    /// Threads used for the per-rope work of a step (1 = the calling thread only). Results are identical for any
    /// count: ropes are independent within a phase and rope-to-rope contacts are solved in one fixed order.
    /// </summary>
    public int ThreadCount
    {
        get => _threadCount;
        set => _threadCount = Math.Clamp(value, 1, 64);
    }

    /// <summary>Position of a particle (x, y, z, 0) by solver index.</summary>
    public Vector4 GetPosition(int solverIndex)
    {
        if ((uint)solverIndex >= (uint)_particleCount) throw new ArgumentOutOfRangeException(nameof(solverIndex));
        return _pos[solverIndex];
    }

    /// <summary>Velocity of a particle (x, y, z, 0) by solver index.</summary>
    public Vector4 GetVelocity(int solverIndex)
    {
        if ((uint)solverIndex >= (uint)_particleCount) throw new ArgumentOutOfRangeException(nameof(solverIndex));
        return _vel[solverIndex];
    }

    /// <summary>
    /// Writes a particle position (w is ignored) and stops the particle. The rope then counts as shaped and is not
    /// laid straight at its first step. Indices outside the solver and non-finite values are refused with a warning.
    /// </summary>
    public void SetPosition(int solverIndex, Vector4 position)
    {
        if ((uint)solverIndex >= (uint)_particleCount)
        {
            Log.Warning($"Rope solver '{SceneObject.Name}': refused a position for particle {solverIndex}, which it does not have ({_particleCount} particles).");
            return;
        }
        if (!IsSane(position))
        {
            Log.Warning($"Rope solver '{SceneObject.Name}': refused position {position} for particle {solverIndex} (not finite or beyond ±{MaxCoordinate}).");
            return;
        }
        var p = new Vector4(position.X, position.Y, position.Z, 0f);
        _pos[solverIndex] = p;
        _prev[solverIndex] = p;
        _vel[solverIndex] = Vector4.Zero;
        var a = _actors[_owner[solverIndex]];
        a.layoutPending = false;
        a.pinReset = true;
    }

    /// <summary>The rope that owns a particle, or null for an index outside the solver.</summary>
    public RopeActor? ActorOfParticle(int solverIndex)
    {
        if ((uint)solverIndex >= (uint)_particleCount) return null;
        int o = _owner[solverIndex];
        return o >= 0 && o < _actors.Count ? _actors[o] : null;
    }

    /// <summary>Sum of ½·v² over the free particles (unit mass each).</summary>
    public float KineticEnergy()
    {
        double e = 0;
        for (int i = 0; i < _particleCount; i++)
            if (_invMass[i] > 0f) e += 0.5 * _vel[i].LengthSquared();
        return (float)e;
    }

    protected internal override void OnEnable()
    {
        // Handles may have moved while the solver was off: take them as they are, without interpolated travel.
        for (int i = 0; i < _actors.Count; i++) _actors[i].pinReset = true;
        Scene.Physics.Register(this);
    }

    protected internal override void OnDisable() => Scene.Physics.Unregister(this);

    protected internal override void OnDestroy() => _workers?.Dispose();

    internal void Register(RopeActor actor)
    {
        if (_actors.Contains(actor)) return;
        int n = actor.ParticleCount;
        if (n < 2)
        {
            Log.Warning($"Rope solver '{SceneObject.Name}': rope '{actor.SceneObject.Name}' asked for {n} particles; it gets 2.");
            n = 2;
            actor.ParticleCount = 2;
        }
        EnsureCapacity(_particleCount + n);
        var indices = new int[n];
        for (int i = 0; i < n; i++)
        {
            int k = _particleCount + i;
            indices[i] = k;
            _owner[k] = _actors.Count;
            _invMass[k] = 1f;
            _vel[k] = Vector4.Zero;
        }
        actor.start = _particleCount;
        actor.actorIndex = _actors.Count;
        _particleCount += n;
        _actors.Add(actor);
        actor.solverIndices = indices;
        actor.layoutPending = true;
        actor.restSegment = 0f;
        LayStraight(actor);
        actor.layoutPending = true;
    }

    internal void Unregister(RopeActor actor)
    {
        int idx = _actors.IndexOf(actor);
        if (idx < 0) return;
        // Rebuild the particle arrays without the actor, keeping the others' order (and so their contiguity).
        var oldPos = (Vector4[])_pos.Clone();
        var oldVel = (Vector4[])_vel.Clone();
        var oldMass = (float[])_invMass.Clone();
        _actors.RemoveAt(idx);
        actor.solverIndices = Array.Empty<int>();
        actor.actorIndex = -1;
        _particleCount = 0;
        for (int a = 0; a < _actors.Count; a++)
        {
            var act = _actors[a];
            var prev = act.solverIndices;
            var next = new int[prev.Length];
            act.start = _particleCount;
            act.actorIndex = a;
            for (int i = 0; i < prev.Length; i++)
            {
                next[i] = _particleCount;
                _pos[_particleCount] = oldPos[prev[i]];
                _prev[_particleCount] = oldPos[prev[i]];
                _vel[_particleCount] = oldVel[prev[i]];
                _invMass[_particleCount] = oldMass[prev[i]];
                _owner[_particleCount] = a;
                _particleCount++;
            }
            act.solverIndices = next;
        }
    }

    void EnsureCapacity(int n)
    {
        if (_pos.Length >= n) return;
        int size = Math.Max(n, _pos.Length * 2);
        Array.Resize(ref _pos, size);
        Array.Resize(ref _prev, size);
        Array.Resize(ref _vel, size);
        Array.Resize(ref _stepStart, size);
        Array.Resize(ref _invMass, size);
        Array.Resize(ref _owner, size);
    }

    internal void LayStraight(RopeActor actor)
    {
        Vec3 a = actor.StartPoint, b = actor.EndPoint;
        if (!IsFinite(a)) a = actor.SceneObject.Position;
        if (!IsFinite(b)) b = a;
        int n = actor.solverIndices.Length, s = actor.start;
        for (int i = 0; i < n; i++)
        {
            float t = n == 1 ? 0f : i / (float)(n - 1);
            var p = new Vector4(Vec3.Lerp(a, b, t), 0f);
            _pos[s + i] = p;
            _prev[s + i] = p;
            _vel[s + i] = Vector4.Zero;
        }
        actor.layoutPending = false;
        actor.pinReset = true;
    }

    /// <summary>Writes a particle position without any check (for tests of recovery from bad states).</summary>
    internal void SetPositionRaw(int solverIndex, Vector4 position) => _pos[solverIndex] = position;

    internal float PolylineLength(RopeActor actor)
    {
        int n = actor.solverIndices.Length, s = actor.start;
        float len = 0f;
        for (int i = 0; i + 1 < n; i++) len += Vector4.Distance(_pos[s + i], _pos[s + i + 1]);
        return len;
    }

    /// <summary>Length of the rope's polyline through every <paramref name="stride"/>-th particle (and the last) with
    /// the part along gravity taken out (its length seen from above); the full length when gravity is zero.</summary>
    internal float PathLengthAcrossGravity(RopeActor actor, int stride = 1)
    {
        int n = actor.solverIndices.Length, s = actor.start;
        if (stride < 1) stride = 1;
        float g2 = Gravity.LengthSquared();
        var down = g2 > 1e-12f && float.IsFinite(g2) ? new Vector4(Gravity / MathF.Sqrt(g2), 0f) : Vector4.Zero;
        float len = 0f;
        for (int i = 0; i + 1 < n; i += stride)
        {
            int j = Math.Min(i + stride, n - 1);
            var d = _pos[s + j] - _pos[s + i];
            d.W = 0f;
            float along = Vector4.Dot(d, down);
            len += MathF.Sqrt(MathF.Max(0f, d.LengthSquared() - along * along));
        }
        return len;
    }

    RopeWorkers EnsureWorkers()
    {
        if (_workers is null || _workers.Count != _threadCount)
        {
            _workers?.Dispose();
            _workers = new RopeWorkers(this, _threadCount);
        }
        _workers.Partition(_actors, _particleCount);
        return _workers;
    }

    /// <summary>Largest coordinate magnitude a particle may have; anything beyond counts as a blown-up state.</summary>
    public const float MaxCoordinate = 1e6f;

    static bool IsSane(Vector4 v) => MathF.Abs(v.X) <= MaxCoordinate && MathF.Abs(v.Y) <= MaxCoordinate && MathF.Abs(v.Z) <= MaxCoordinate;

    static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    static bool IsFinite(Vector4 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>One physics step of <paramref name="dt"/> seconds; raises <see cref="OnCollision"/> afterwards.</summary>
    internal void StepSolver(float dt)
    {
        _steps++;
        if (dt > 0f && float.IsFinite(dt) && _particleCount > 0) Simulate(dt);
        _report.Contacts = _contacts;
        _report.Step = _steps;
        OnCollision?.Invoke(this, _report);
    }

    void Simulate(float dt)
    {
        float maxPinMove = PrepareActors();
        RecoverBadRopes();
        int substeps = _substeps;
        _h = dt / substeps;
        _dampFactor = MathF.Exp(-_damping * _h);
        var g = Gravity;
        if (!IsFinite(g)) g = Vec3.Zero;
        _gravityStep = new Vector4(g * _h, 0f);

        // Bound on how far any particle can travel during this step: candidate pairs gathered now stay valid.
        float maxSpeed2 = 0f;
        var pos = _pos; var vel = _vel; var start = _stepStart;
        for (int i = 0; i < _particleCount; i++)
        {
            start[i] = pos[i];
            float v2 = vel[i].LengthSquared();
            if (v2 > maxSpeed2) maxSpeed2 = v2;
        }
        float motion = 1.5f * (MathF.Sqrt(maxSpeed2) * dt + g.Length() * dt * dt) + maxPinMove + 0.02f;

        GatherStaticShapes();
        BuildStaticCandidates(motion);
        BuildPairCandidates(motion);

        var workers = _threadCount > 1 && _actors.Count > 1 ? EnsureWorkers() : null;
        if (workers is not null) SplitPairsByPart(workers);
        for (int sub = 0; sub < substeps; sub++)
        {
            _sub = sub;
            _pinT = (sub + 1) / (float)substeps;
            for (int it = 0; it < _iterations; it++)
            {
                _iter = it;
                if (workers is not null)
                {
                    // Each participant solves the pairs of its own rope groups after its ropes; pairs of groups
                    // that straddle participants follow here, once every rope is done.
                    _pairsInPhase = true;
                    workers.Run(RopePhaseKind.Constraints);
                    _pairsInPhase = false;
                    SolveBucket(workers.Count);
                }
                else
                {
                    RopePhase(RopePhaseKind.Constraints, 0, _actors.Count);
                    SolvePairs();
                }
            }
        }
        if (workers is not null) workers.Run(RopePhaseKind.Finish);
        else RopePhase(RopePhaseKind.Finish, 0, _actors.Count);

        RecoverBadRopes();

        // Contacts are exact at the end of the step: if something travelled farther than the bound allowed,
        // gather the candidates again from the final positions.
        float maxMove2 = 0f;
        for (int i = 0; i < _particleCount; i++)
        {
            float m2 = Vector4.DistanceSquared(pos[i], start[i]);
            if (m2 > maxMove2) maxMove2 = m2;
        }
        if (!(maxMove2 <= motion * motion)) BuildPairCandidates(0f);
        BuildContacts();

        for (int a = 0; a < _actors.Count; a++)
        {
            var act = _actors[a];
            act.startPinPrev = act.startPinNext;
            act.endPinPrev = act.endPinNext;
        }
    }

    /// <summary>Reads the pins, lays out new ropes, fixes rest lengths; returns the largest pin travel of the step.</summary>
    float PrepareActors()
    {
        float maxMove = 0f;
        for (int a = 0; a < _actors.Count; a++)
        {
            var act = _actors[a];
            if (act.layoutPending) LayStraight(act);
            int n = act.solverIndices.Length, s = act.start;
            act.hasStartPin = act.StartPin is { IsAlive: true };
            act.hasEndPin = act.EndPin is { IsAlive: true };
            Vec3 sp = act.hasStartPin ? act.StartPin!.Position : act.startPinPrev;
            Vec3 ep = act.hasEndPin ? act.EndPin!.Position : act.endPinPrev;
            if (!IsFinite(sp)) sp = act.pinReset ? new Vec3(_pos[s].X, _pos[s].Y, _pos[s].Z) : act.startPinPrev;
            if (!IsFinite(ep)) ep = act.pinReset ? new Vec3(_pos[s + n - 1].X, _pos[s + n - 1].Y, _pos[s + n - 1].Z) : act.endPinPrev;
            act.startPinNext = sp;
            act.endPinNext = ep;
            if (act.pinReset)
            {
                act.startPinPrev = sp;
                act.endPinPrev = ep;
                act.pinReset = false;
            }
            if (act.restSegment <= 0f)
            {
                float length = act.Length > 0f && float.IsFinite(act.Length)
                    ? act.Length
                    : Vec3.Distance(act.StartPoint, act.EndPoint) * (1f + MathF.Max(0f, act.Slack));
                if (!(length > 1e-4f)) length = 1e-4f * (n - 1);
                act.restSegment = length / (n - 1);
            }
            _invMass[s] = act.hasStartPin ? 0f : 1f;
            _invMass[s + n - 1] = act.hasEndPin ? 0f : 1f;
            if (act.hasStartPin) maxMove = MathF.Max(maxMove, Vec3.Distance(act.startPinPrev, sp));
            if (act.hasEndPin) maxMove = MathF.Max(maxMove, Vec3.Distance(act.endPinPrev, ep));
        }
        return maxMove;
    }

    /// <summary>Work on the ropes [from, to): independent per rope, so any split over threads gives equal results.</summary>
    /// <remarks><paramref name="part"/> names the participant of a threaded step that runs the range (0 for the calling thread).</remarks>
    internal unsafe void RopePhase(RopePhaseKind kind, int from, int to, int part = 0)
    {
        if (kind == RopePhaseKind.Finish)
        {
            for (int a = from; a < to; a++) FinishRope(_actors[a]);
            return;
        }
        var sp = new ChainStep
        {
            Integrate = _iter == 0,
            UpdateVelocity = _sub > 0,
            VelocityScale = _dampFactor / _h,
            Gravity = _gravityStep,
            H = _h,
        };
        var scratch = _scratch[part] ??= new ChainScratch();
        ChainLane* lanes = stackalloc ChainLane[ChainCursor.Width];
        fixed (Vector4* pos = _pos, prev = _prev, vel = _vel)
        fixed (float* w = _invMass)
        {
            // Ropes of equal length are swept eight at a time, one per vector lane.
            int a = from;
            while (a < to)
            {
                int n = _actors[a].solverIndices.Length;
                int group = 1;
                while (group < ChainCursor.Width && a + group < to && _actors[a + group].solverIndices.Length == n) group++;
                for (int k = 0; k < group; k++) lanes[k] = Lane(_actors[a + k], pos, prev, vel, w);
                if (sp.Integrate)
                {
                    // The group's particles are contiguous: integrate them in one flat pass.
                    int s0 = _actors[a].start;
                    ChainCursor.Integrate(pos + s0, prev + s0, vel + s0, w + s0, group * n, in sp);
                }
                if (group < ChainCursor.Width)
                {
                    scratch.Ensure(n);
                    fixed (Vector4* sv = scratch.Vectors)
                    fixed (float* sw = scratch.Mass)
                    {
                        for (int k = group; k < ChainCursor.Width; k++)
                            lanes[k] = new ChainLane { P = sv, Q = sv + n, V = sv + 2 * n, W = sw, Rest = lanes[0].Rest };
                        ChainCursor.Sweep(lanes, n, in sp);
                    }
                }
                else ChainCursor.Sweep(lanes, n, in sp);
                for (int k = 0; k < group; k++) SolveStatic(_actors[a + k]);
                a += group;
            }
        }
        if (_pairsInPhase) SolveBucket(part);
    }

    // Scratch ropes for unused lanes, one per participant of a threaded step.
    readonly ChainScratch?[] _scratch = new ChainScratch?[65];

    unsafe ChainLane Lane(RopeActor act, Vector4* pos, Vector4* prev, Vector4* vel, float* w)
    {
        int s = act.start;
        return new ChainLane
        {
            P = pos + s,
            Q = prev + s,
            V = vel + s,
            W = w + s,
            Rest = act.restSegment,
            Bend = act.ExtraBend > 0f ? MathF.Min(1f, _bend + act.ExtraBend) : _bend,
            HasStart = act.hasStartPin,
            HasEnd = act.hasEndPin,
            StartPin = new Vector4(Vec3.Lerp(act.startPinPrev, act.startPinNext, _pinT), 0f),
            EndPin = new Vector4(Vec3.Lerp(act.endPinPrev, act.endPinNext, _pinT), 0f),
        };
    }

    void FinishRope(RopeActor act)
    {
        int s = act.start, e = s + act.solverIndices.Length;
        var pos = _pos; var prev = _prev; var vel = _vel;
        float k = _dampFactor / _h;
        for (int i = s; i < e; i++) vel[i] = (pos[i] - prev[i]) * k;
    }

    /// <summary>A rope with a non-finite position is laid straight between its handles, with a warning.</summary>
    void RecoverBadRopes()
    {
        for (int a = 0; a < _actors.Count; a++)
        {
            var act = _actors[a];
            int s = act.start, e = s + act.solverIndices.Length;
            bool bad = false;
            for (int i = s; i < e && !bad; i++) bad = !IsSane(_pos[i]) || !IsFinite(_vel[i]);
            if (!bad) continue;
            LayStraight(act);
            act.startPinPrev = act.startPinNext;
            act.endPinPrev = act.endPinNext;
            act.pinReset = false;
            Log.Warning($"Rope solver '{SceneObject.Name}': rope '{act.SceneObject.Name}' reached a non-finite position and was laid straight between its handles.");
        }
    }
}

/// <summary>The per-rope phases of a solver step.</summary>
internal enum RopePhaseKind { Constraints, Finish }
