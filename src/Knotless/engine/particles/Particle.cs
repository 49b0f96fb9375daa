namespace Knotless.Engine.Particles;

/// <summary>One live particle of an emitter, in world space (or in the drawer's flat coordinates for an emitter in
/// <see cref="ParticleEmitter.ScreenSpace"/>).</summary>
public struct Particle
{
    public Vec3 Position;
    public Vec3 Velocity;
    /// <summary>Seconds since the particle was emitted.</summary>
    public float Age;
    /// <summary>Seconds the particle lives.</summary>
    public float Lifetime;
    /// <summary>Turn about the view axis in degrees (changes by <see cref="Spin"/> per second).</summary>
    public float Rotation;
    /// <summary>Degrees per second.</summary>
    public float Spin;
    /// <summary>Multiplier of the emitter's size for this particle (1 unless the emitter varies sizes; 0 counts as 1).</summary>
    public float Scale;
    /// <summary>Index into the emitter's palette (0 when it has none).</summary>
    public int ColorIndex;
    /// <summary>True for the sparkles of a burst (see <see cref="ParticleEmitter.SparkleShare"/>).</summary>
    public bool Sparkle;

    /// <summary>Fraction of its life that has passed, 0 to 1.</summary>
    public readonly float Life => Lifetime > 0f ? MathF.Min(Age / Lifetime, 1f) : 1f;
}
