namespace Knotless.Engine.Physics;

/// <summary>
/// Simulates the ropes (<see cref="RopeActor"/>s) on its child objects as particle chains and reports the
/// particle-to-particle contacts between different ropes after every step. Switched off, it neither steps nor reports.
/// </summary>
public sealed class RopeSolver : Component
{
    readonly List<RopeActor> _actors = new();
    Vector4[] _positions = new Vector4[256];
    int[] _owner = new int[256];
    int _particleCount;
    readonly ContactReport _report = new();
    readonly List<SolverContact> _contacts = new();
    long _steps;

    /// <summary>Raised after every step with the sender and that step's contact report.</summary>
    public event Action<RopeSolver, ContactReport>? OnCollision;

    /// <summary>Ropes registered with this solver, in registration order.</summary>
    public IReadOnlyList<RopeActor> Actors => _actors;

    public int ParticleCount => _particleCount;
    public long StepCount => _steps;
    public ContactReport LastReport => _report;

    /// <summary>Gravity acceleration in world units per second squared.</summary>
    public Vec3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Position of a particle (x, y, z, w) by solver index.</summary>
    public Vector4 GetPosition(int solverIndex) => _positions[solverIndex];

    /// <summary>Writes a particle position. Non-finite values are refused with a warning.</summary>
    public void SetPosition(int solverIndex, Vector4 position)
    {
        if ((uint)solverIndex >= (uint)_particleCount) return;
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
        {
            Log.Warning($"Rope solver '{SceneObject.Name}': refused a non-finite position for particle {solverIndex}.");
            return;
        }
        _positions[solverIndex] = position;
        var a = ActorOfParticle(solverIndex);
        if (a is not null) a.layoutPending = false;
    }

    internal void SetPositionRaw(int solverIndex, Vector4 position) => _positions[solverIndex] = position;

    /// <summary>The rope that owns a particle, or null for an index outside the solver.</summary>
    public RopeActor? ActorOfParticle(int solverIndex)
    {
        if ((uint)solverIndex >= (uint)_particleCount) return null;
        int o = _owner[solverIndex];
        return o >= 0 && o < _actors.Count ? _actors[o] : null;
    }

    protected internal override void OnEnable() => Scene.Physics.Register(this);
    protected internal override void OnDisable() => Scene.Physics.Unregister(this);

    internal void Register(RopeActor actor)
    {
        if (_actors.Contains(actor)) return;
        int n = actor.ParticleCount;
        EnsureCapacity(_particleCount + n);
        var indices = new int[n];
        for (int i = 0; i < n; i++)
        {
            indices[i] = _particleCount + i;
            _owner[_particleCount + i] = _actors.Count;
        }
        _particleCount += n;
        _actors.Add(actor);
        actor.solverIndices = indices;
        actor.layoutPending = true;
        actor.LayStraight();
    }

    internal void Unregister(RopeActor actor)
    {
        int idx = _actors.IndexOf(actor);
        if (idx < 0) return;
        // Rebuild the particle arrays without the actor, keeping the others' order.
        var old = (Vector4[])_positions.Clone();
        _actors.RemoveAt(idx);
        actor.solverIndices = Array.Empty<int>();
        _particleCount = 0;
        for (int a = 0; a < _actors.Count; a++)
        {
            var act = _actors[a];
            var prev = act.solverIndices;
            var next = new int[prev.Length];
            for (int i = 0; i < prev.Length; i++)
            {
                next[i] = _particleCount;
                _positions[_particleCount] = old[prev[i]];
                _owner[_particleCount] = a;
                _particleCount++;
            }
            act.solverIndices = next;
        }
    }

    void EnsureCapacity(int n)
    {
        if (_positions.Length >= n) return;
        int size = Math.Max(n, _positions.Length * 2);
        Array.Resize(ref _positions, size);
        Array.Resize(ref _owner, size);
    }

    /// <summary>One physics step of <paramref name="dt"/> seconds; raises <see cref="OnCollision"/> afterwards.</summary>
    internal void StepSolver(float dt)
    {
        _steps++;
        foreach (var a in _actors)
        {
            if (a.layoutPending) a.LayStraight();
            a.PinEnds();
        }
        _contacts.Clear();
        _report.Contacts = _contacts;
        _report.Step = _steps;
        OnCollision?.Invoke(this, _report);
    }
}
