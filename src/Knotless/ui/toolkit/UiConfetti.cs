using Knotless.Engine.Particles;

namespace Knotless.Engine.UI;

/// <summary>Celebration confetti: coloured paper pieces that burst from just above the rectangle and flutter down
/// over it while the object is shown; a fresh burst starts every time it is enabled and a steady stream keeps the
/// shower going. The pieces are the particles of the object's <see cref="ParticleEmitter"/>, simulated in the
/// rectangle's reference units (origin at its top-left corner, y down). Game time only.</summary>
public sealed class UiConfetti : UiGraphic
{
    public static readonly Rgba[] Palette =
    {
        new(0.98f, 0.36f, 0.42f, 1f), new(1f, 0.78f, 0.2f, 1f), new(0.3f, 0.8f, 0.5f, 1f),
        new(0.32f, 0.62f, 1f, 1f), new(0.75f, 0.45f, 0.95f, 1f),
    };

    /// <summary>Pieces in the opening burst; the stream then keeps about as many in the air.</summary>
    public int Count = 90;
    /// <summary>Downward pull in reference units per second squared.</summary>
    public float Gravity = 900f;
    /// <summary>Air drag per second; with <see cref="Gravity"/> it sets the falling speed (Gravity / Drag).</summary>
    public float Drag = 2.1f;

    ParticleEmitter? _emitter;

    /// <summary>The emitter whose particles are the pieces (the object's own; added on first use when it has none).
    /// Piece size is its width in reference units; a piece is drawn a little over half as tall as it is wide.</summary>
    public ParticleEmitter Emitter => _emitter ??= GetComponent<ParticleEmitter>() ?? SceneObject.AddComponent(new ParticleEmitter
    {
        ScreenSpace = true,
        Jitter = 0.2f,
        StartSize = 26f,
        EndSize = 26f,
        SizeJitter = 0.3f,
        SpinSpeed = 400f,
        StartColor = Rgba.White,
        EndColor = Rgba.White,
        Palette = Palette,
    });

    protected internal override void Awake() => _ = Emitter;

    protected internal override void OnEnable()
    {
        var e = Emitter;
        var box = Rect.Box;
        e.Gravity = new Vec3(0f, Gravity, 0f);
        e.Drag = Drag;
        // Live long enough to fall past the bottom edge even at the shortest jittered life.
        float fallSpeed = Drag > 0f ? Gravity / Drag : Gravity;
        float fall = (box.Height * 1.25f + 120f) / MathF.Max(1f, fallSpeed) + 0.8f;
        e.Lifetime = fall / MathF.Max(0.1f, 1f - e.Jitter);
        e.BurstCount = Math.Max(0, Count);
        e.EmitRate = Count / e.Lifetime;
        // The burst pops up from a band across the top of the rectangle...
        e.Origin = new Vec3(box.Width * 0.5f, -box.Height * 0.025f, 0f);
        e.EmitExtents = new Vec3(box.Width * 0.5f, box.Height * 0.125f, 0f);
        e.Direction = new Vec3(0f, -1f, 0f);
        e.ConeAngle = 60f;
        e.Speed = 520f;
        e.Play();
        // ...and the stream that follows drifts down from just above the top edge.
        e.Origin = new Vec3(box.Width * 0.5f, -box.Height * 0.04f, 0f);
        e.EmitExtents = new Vec3(box.Width * 0.5f, box.Height * 0.03f, 0f);
        e.Direction = new Vec3(0f, 1f, 0f);
        e.ConeAngle = 50f;
        e.Speed = 260f;
    }

    protected internal override void OnDisable() => _emitter?.Clear();
}
