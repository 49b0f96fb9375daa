namespace Knotless.Engine.Particles;

/// <summary>
/// A burst particle effect. <see cref="Play"/> emits <see cref="BurstCount"/> particles from the object's world
/// position into a cone around <see cref="Direction"/>; each flies at about <see cref="Speed"/>, falls with
/// <see cref="Gravity"/>, shrinks from <see cref="StartSize"/> to <see cref="EndSize"/> and blends from
/// <see cref="StartColor"/> to <see cref="EndColor"/> over its life. The renderer reads <see cref="Particles"/>.
/// With <see cref="ScreenSpace"/> set the same simulation runs in the drawer's own flat coordinates (for example a
/// UI rectangle's reference units) around <see cref="Origin"/>, and the object's transform is ignored.
/// With <see cref="EmitRate"/> above zero the burst is followed by a steady stream until <see cref="Stop"/>.
/// Each particle takes the settings in force when it is emitted, so a stream may differ from its burst.
/// A burst may end in a share of sparkles (<see cref="SparkleShare"/>) and start with a flash at its origin
/// (<see cref="FlashSize"/>), which the renderer draws from <see cref="FlashOrigin"/> and <see cref="FlashLife"/>.
/// Storage grows only when the burst count or stream grows, so steady play allocates nothing.
/// </summary>
public sealed class ParticleEmitter : Component
{
    Particle[] _particles = Array.Empty<Particle>();
    int _alive;
    bool _emitting;
    float _emitDebt;
    float _sincePlay;

    public int BurstCount { get; set; } = 24;
    /// <summary>Mean life of a particle in seconds.</summary>
    public float Lifetime { get; set; } = 0.8f;
    /// <summary>Each particle's life and speed vary by up to this fraction either way.</summary>
    public float Jitter { get; set; } = 0.25f;
    public float Speed { get; set; } = 3f;
    /// <summary>Half-angle of the emission cone in degrees (180 emits in every direction).</summary>
    public float ConeAngle { get; set; } = 55f;
    /// <summary>Centre of the emission cone, in the particles' space.</summary>
    public Vec3 Direction { get; set; } = new(0f, 1f, 0f);
    public Vec3 Gravity { get; set; } = new(0f, -6f, 0f);
    /// <summary>Fraction of its velocity a particle loses per second (air drag; 0 keeps it).</summary>
    public float Drag { get; set; }
    public float StartSize { get; set; } = 0.3f;
    public float EndSize { get; set; } = 0.05f;
    /// <summary>Each particle's size varies by up to this fraction either way.</summary>
    public float SizeJitter { get; set; }
    /// <summary>Largest spin in degrees per second, either way; particles also start at a random turn when set.</summary>
    public float SpinSpeed { get; set; }
    public Rgba StartColor { get; set; } = Rgba.White;
    public Rgba EndColor { get; set; } = new(1f, 1f, 1f, 0f);
    /// <summary>When not empty, each particle takes one of these colours at random, tinted by the colour over life.</summary>
    public Rgba[]? Palette { get; set; }
    /// <summary>When set, every burst takes its colours from this renderer's material at the moment it plays (start in
    /// that colour, end in it fully transparent), so an effect matches an object whose colour changes.</summary>
    public Rendering.MeshRenderer? TintSource { get; set; }
    /// <summary>Run on unscaled time (effects of menus that show while the game is paused).</summary>
    public bool UseUnscaledTime { get; set; }
    /// <summary>Simulate in the drawer's flat coordinates around <see cref="Origin"/> instead of from the object's world
    /// position (effects of the user interface).</summary>
    public bool ScreenSpace { get; set; }
    /// <summary>Where particles start when <see cref="ScreenSpace"/> is set.</summary>
    public Vec3 Origin { get; set; }
    /// <summary>Half-size of the box around the start point that particles start in (zero: all at the point).</summary>
    public Vec3 EmitExtents { get; set; }
    /// <summary>Particles per second emitted after a burst until <see cref="Stop"/> (0: burst only).</summary>
    public float EmitRate { get; set; }
    /// <summary>Fraction (0 to 1) of each burst's particles that are sparkles: the last ones of the burst, drawn in
    /// <see cref="SparkleColor"/> at <see cref="SparkleSize"/> times the size. Stream particles are never sparkles.</summary>
    public float SparkleShare { get; set; }
    public Rgba SparkleColor { get; set; } = Rgba.White;
    /// <summary>Multiplier of a sparkle's size.</summary>
    public float SparkleSize { get; set; } = 0.5f;
    /// <summary>Diameter in world units that the flash at a burst's origin grows to (0: no flash).</summary>
    public float FlashSize { get; set; }
    /// <summary>Seconds the flash lasts.</summary>
    public float FlashDuration { get; set; } = 0.3f;

    /// <summary>The live particles, valid until the next frame.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);
    public int AliveCount => _alive;
    public bool IsPlaying => _alive > 0;
    /// <summary>True while a stream follows the last burst.</summary>
    public bool IsEmitting => _emitting;
    /// <summary>Number of times <see cref="Play"/> has emitted a burst.</summary>
    public int PlayCount { get; private set; }
    /// <summary>Where the last burst started.</summary>
    public Vec3 FlashOrigin { get; private set; }
    /// <summary>Fraction of the last burst's flash that has passed, 0 to 1 (1 when there is none).</summary>
    public float FlashLife => FlashSize > 0f && FlashDuration > 0f && PlayCount > 0 ? MathF.Min(_sincePlay / FlashDuration, 1f) : 1f;
    /// <summary>True while the last burst's flash shows.</summary>
    public bool IsFlashing => FlashLife < 1f;

    /// <summary>Colour of a particle at its age.</summary>
    public Rgba ColorOf(in Particle p)
    {
        var c = Rgba.Lerp(StartColor, EndColor, p.Life);
        if (p.Sparkle)
        {
            var s = SparkleColor;
            return s with { A = s.A * c.A };
        }
        if (Palette is not { Length: > 0 } palette) return c;
        var b = palette[(uint)p.ColorIndex % (uint)palette.Length];
        return new Rgba(b.R * c.R, b.G * c.G, b.B * c.B, b.A * c.A);
    }

    /// <summary>Size (diameter in world units) of a particle at its age.</summary>
    public float SizeOf(in Particle p) =>
        (StartSize + (EndSize - StartSize) * p.Life) * (p.Scale > 0f ? p.Scale : 1f) * (p.Sparkle ? SparkleSize : 1f);

    /// <summary>Emits a new burst; particles still flying from the previous one are replaced. Starts the stream when
    /// <see cref="EmitRate"/> is above zero.</summary>
    public void Play()
    {
        if (TintSource is { } tint)
        {
            var c = tint.Material.Color;
            StartColor = c;
            EndColor = c with { A = 0f };
        }
        int n = Math.Max(0, BurstCount);
        int capacity = n;
        if (EmitRate > 0f)
            capacity += (int)MathF.Ceiling(EmitRate * MathF.Max(0.01f, Lifetime) * (1f + MathF.Abs(Jitter))) + 1;
        if (_particles.Length < capacity) _particles = new Particle[capacity];
        int plain = n - (int)MathF.Round(n * Math.Clamp(SparkleShare, 0f, 1f));
        for (int i = 0; i < n; i++)
        {
            Emit(ref _particles[i]);
            _particles[i].Sparkle = i >= plain;
        }
        _alive = n;
        _emitting = EmitRate > 0f;
        _emitDebt = 0f;
        _sincePlay = 0f;
        FlashOrigin = ScreenSpace ? Origin : SceneObject.Position;
        PlayCount++;
    }

    /// <summary>Ends the stream; particles in flight live out their lives.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Removes every live particle and ends the stream.</summary>
    public void Clear()
    {
        _alive = 0;
        _emitting = false;
        _sincePlay = float.MaxValue;
    }

    protected internal override void Update() => Advance(UseUnscaledTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime);

    protected internal override void OnDisable() => Clear();

    /// <summary>Moves every particle on by <paramref name="dt"/> seconds, drops the ones whose life is over and emits
    /// the stream's new particles.</summary>
    public void Advance(float dt)
    {
        if (dt <= 0f) return;
        if (_sincePlay < FlashDuration) _sincePlay += dt;
        if (_alive == 0 && !_emitting) return;
        Vec3 g = Gravity * dt;
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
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
            p.Velocity = (p.Velocity + g) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
        if (!_emitting) return;
        _emitDebt += EmitRate * dt;
        while (_emitDebt >= 1f && _alive < _particles.Length)
        {
            Emit(ref _particles[_alive++]);
            _emitDebt -= 1f;
        }
        if (_emitDebt > 1f) _emitDebt = 1f;   // full: do not save up a flood for later
    }

    void Emit(ref Particle slot)
    {
        var rng = Scene.Random;
        Vec3 origin = ScreenSpace ? Origin : SceneObject.Position;
        var ext = EmitExtents;
        if (ext != Vec3.Zero)
            origin += new Vec3(rng.Range(-ext.X, ext.X), rng.Range(-ext.Y, ext.Y), rng.Range(-ext.Z, ext.Z));
        Vec3 axis = Direction.LengthSquared() > 1e-12f ? Vec3.Normalize(Direction) : VecMath.Up;
        float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * (MathF.PI / 180f));
        float jl = 1f + rng.Range(-Jitter, Jitter);
        float js = 1f + rng.Range(-Jitter, Jitter);
        slot = new Particle
        {
            Position = origin,
            Velocity = RandomInCone(rng, axis, cosMax) * (Speed * js),
            Age = 0f,
            Lifetime = MathF.Max(0.01f, Lifetime * jl),
            Scale = 1f,
        };
        if (SizeJitter > 0f) slot.Scale = MathF.Max(0f, 1f + rng.Range(-SizeJitter, SizeJitter));
        if (SpinSpeed > 0f)
        {
            slot.Rotation = rng.Range(0f, 360f);
            slot.Spin = rng.Range(-SpinSpeed, SpinSpeed);
        }
        if (Palette is { Length: > 0 } palette) slot.ColorIndex = rng.Range(0, palette.Length);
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
