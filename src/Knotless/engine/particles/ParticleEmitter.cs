namespace Knotless.Engine.Particles;

/// <summary>
/// A burst particle effect. <see cref="Play"/> emits <see cref="BurstCount"/> particles from the object's world
/// position into a cone around <see cref="Direction"/>; each flies at about <see cref="Speed"/>, falls with
/// <see cref="Gravity"/>, shrinks from <see cref="StartSize"/> to <see cref="EndSize"/> and blends from
/// <see cref="StartColor"/> to <see cref="EndColor"/> over its life. The renderer reads <see cref="Particles"/>.
/// Storage grows only when the burst count grows, so steady play allocates nothing.
/// </summary>
public sealed class ParticleEmitter : Component
{
    Particle[] _particles = Array.Empty<Particle>();
    int _alive;

    public int BurstCount { get; set; } = 24;
    /// <summary>Mean life of a particle in seconds.</summary>
    public float Lifetime { get; set; } = 0.8f;
    /// <summary>Each particle's life and speed vary by up to this fraction either way.</summary>
    public float Jitter { get; set; } = 0.25f;
    public float Speed { get; set; } = 3f;
    /// <summary>Half-angle of the emission cone in degrees (180 emits in every direction).</summary>
    public float ConeAngle { get; set; } = 55f;
    /// <summary>Centre of the emission cone, in world space.</summary>
    public Vec3 Direction { get; set; } = new(0f, 1f, 0f);
    public Vec3 Gravity { get; set; } = new(0f, -6f, 0f);
    public float StartSize { get; set; } = 0.3f;
    public float EndSize { get; set; } = 0.05f;
    public Rgba StartColor { get; set; } = Rgba.White;
    public Rgba EndColor { get; set; } = new(1f, 1f, 1f, 0f);
    /// <summary>When set, every burst takes its colours from this renderer's material at the moment it plays (start in
    /// that colour, end in it fully transparent), so an effect matches an object whose colour changes.</summary>
    public Rendering.MeshRenderer? TintSource { get; set; }
    /// <summary>Run on unscaled time (effects of menus that show while the game is paused).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>The live particles, valid until the next frame.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);
    public int AliveCount => _alive;
    public bool IsPlaying => _alive > 0;
    /// <summary>Number of times <see cref="Play"/> has emitted a burst.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Colour of a particle at its age.</summary>
    public Rgba ColorOf(in Particle p) => Rgba.Lerp(StartColor, EndColor, p.Life);

    /// <summary>Size (diameter in world units) of a particle at its age.</summary>
    public float SizeOf(in Particle p) => StartSize + (EndSize - StartSize) * p.Life;

    /// <summary>Emits a new burst; particles still flying from the previous one are replaced.</summary>
    public void Play()
    {
        if (TintSource is { } tint)
        {
            var c = tint.Material.Color;
            StartColor = c;
            EndColor = c with { A = 0f };
        }
        int n = Math.Max(0, BurstCount);
        if (_particles.Length < n) _particles = new Particle[n];
        Vec3 origin = SceneObject.Position;
        Vec3 axis = Direction.LengthSquared() > 1e-12f ? Vec3.Normalize(Direction) : VecMath.Up;
        var rng = Scene.Random;
        float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * (MathF.PI / 180f));
        for (int i = 0; i < n; i++)
        {
            float jl = 1f + rng.Range(-Jitter, Jitter);
            float js = 1f + rng.Range(-Jitter, Jitter);
            _particles[i] = new Particle
            {
                Position = origin,
                Velocity = RandomInCone(rng, axis, cosMax) * (Speed * js),
                Age = 0f,
                Lifetime = MathF.Max(0.01f, Lifetime * jl),
            };
        }
        _alive = n;
        PlayCount++;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _alive = 0;

    protected internal override void Update() => Advance(UseUnscaledTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime);

    protected internal override void OnDisable() => _alive = 0;

    /// <summary>Moves every particle on by <paramref name="dt"/> seconds and drops the ones whose life is over.</summary>
    public void Advance(float dt)
    {
        if (_alive == 0 || dt <= 0f) return;
        Vec3 g = Gravity * dt;
        int i = 0;
        while (i < _alive)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_alive];   // order does not matter for drawing
                continue;
            }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    static Vec3 RandomInCone(GameRandom rng, Vec3 axis, float cosMax)
    {
        // Uniform on the spherical cap around +y, then rotated onto the axis.
        float z = rng.Range(cosMax, 1f);
        float phi = rng.Range(0f, 2f * MathF.PI);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vec3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
        float d = Vec3.Dot(VecMath.Up, axis);
        if (d > 0.99999f) return local;
        if (d < -0.99999f) return -local;
        var rot = Quat.CreateFromAxisAngle(Vec3.Normalize(Vec3.Cross(VecMath.Up, axis)), MathF.Acos(d));
        return Vec3.Transform(local, rot);
    }
}
