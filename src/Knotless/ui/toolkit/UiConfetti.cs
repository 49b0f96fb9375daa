namespace Knotless.Engine.UI;

/// <summary>Celebration confetti: coloured paper pieces that burst from the top of the rectangle and flutter down
/// while the object is shown; a fresh burst starts every time it is enabled. Game time only.</summary>
public sealed class UiConfetti : UiGraphic
{
    /// <summary>One paper piece, in reference units relative to the rectangle's top-left corner.</summary>
    public struct Piece
    {
        public Vec2 Position;
        public Vec2 Velocity;
        public float Angle;
        public float Spin;
        public float Size;
        public int ColorIndex;
    }

    public static readonly Rgba[] Palette =
    {
        new(0.98f, 0.36f, 0.42f, 1f), new(1f, 0.78f, 0.2f, 1f), new(0.3f, 0.8f, 0.5f, 1f),
        new(0.32f, 0.62f, 1f, 1f), new(0.75f, 0.45f, 0.95f, 1f),
    };

    public int Count = 90;
    public float Gravity = 900f;

    public Piece[] Pieces { get; private set; } = Array.Empty<Piece>();

    protected internal override void OnEnable()
    {
        if (Pieces.Length != Count) Pieces = new Piece[Math.Max(0, Count)];
        var box = Rect.Box;
        for (int i = 0; i < Pieces.Length; i++) Pieces[i] = NewPiece(box, burst: true);
    }

    Piece NewPiece(UiBox box, bool burst)
    {
        var r = Random;
        return new Piece
        {
            Position = new Vec2(r.Range(0f, box.Width), burst ? r.Range(-box.Height * 0.15f, box.Height * 0.1f) : -40f),
            Velocity = new Vec2(r.Range(-260f, 260f), burst ? r.Range(-700f, 100f) : r.Range(60f, 220f)),
            Angle = r.Range(0f, 360f),
            Spin = r.Range(-400f, 400f),
            Size = r.Range(18f, 34f),
            ColorIndex = r.Range(0, Palette.Length),
        };
    }

    protected internal override void Update()
    {
        float dt = Clock.DeltaTime;
        if (dt <= 0f) return;
        var box = Rect.Box;
        for (int i = 0; i < Pieces.Length; i++)
        {
            ref var p = ref Pieces[i];
            p.Velocity.Y = MathF.Min(p.Velocity.Y + Gravity * dt, 420f);
            p.Velocity.X *= 1f - MathF.Min(1f, 0.8f * dt);
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            if (p.Position.Y > box.Height + 60f) p = NewPiece(box, burst: false);
        }
    }
}
