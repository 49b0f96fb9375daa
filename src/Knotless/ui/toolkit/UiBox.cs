/*
 * Carries layout rectangles for hit tests and for conversion from reference units to pixels.
 */
namespace Knotless.Engine.UI;

/// <summary>An axis-aligned rectangle, origin top-left, y growing downwards.</summary>
public readonly record struct UiBox(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vec2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>
    /// The right and bottom edges lie outside, so a point on an edge shared by two boxes counts for
    /// one.
    /// </summary>
    public bool Contains(Vec2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>
    /// Strict comparisons, so boxes that merely touch do not overlap.
    /// </summary>
    public bool Overlaps(UiBox o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    public UiBox Scaled(float s) => new(X * s, Y * s, Width * s, Height * s);
}
