using Raylib_cs;

namespace Knotless.Desktop.Host;

/// <summary>
/// The game's icon, drawn here from shapes rather than loaded from a file: a rounded water-blue tile with two ropes
/// (the palette's orange and yellow) that run from the top anchors to the bottom ones and cross, the orange one on top.
/// The window shows it, and <c>--write-icon FILE</c> writes the same drawing as a PNG for the desktop entry.
/// </summary>
public static class WindowIcon
{
    /// <summary>Side, in pixels, of the icon given to the window.</summary>
    public const int WindowSize = 64;
    /// <summary>Side, in pixels, of the icon file written for desktops.</summary>
    public const int FileSize = 256;

    // Everything is laid out on a unit square, x to the right and y down.
    const float TileHalf = 0.47f, TileCorner = 0.2f;
    const float RopeHalfWidth = 0.065f, OutlineWidth = 0.022f;
    const float AnchorOuter = 0.082f, AnchorInner = 0.048f;
    const int CurveSegments = 48;

    static readonly Vec3 TileTop = Rgb(0x3B, 0x9C, 0xC4), TileBottom = Rgb(0x14, 0x4C, 0x6C);
    static readonly Vec3 TopRope = Rgb(0xD5, 0x5E, 0x00), UnderRope = Rgb(0xF0, 0xE4, 0x42);
    static readonly Vec3 Outline = Rgb(0x0B, 0x24, 0x33), AnchorRing = Rgb(0xF4, 0xF7, 0xF8);

    /// <summary>The icon as <paramref name="size"/> × <paramref name="size"/> RGBA pixels, 8 bits each, rows from the
    /// top; the corners outside the tile are fully transparent.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="size"/> is below 16.</exception>
    public static byte[] Draw(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        var over = Curve(new Vec2(0.28f, 0.2f), new Vec2(0.28f, 0.62f), new Vec2(0.72f, 0.38f), new Vec2(0.72f, 0.8f));
        var under = Curve(new Vec2(0.72f, 0.2f), new Vec2(0.72f, 0.62f), new Vec2(0.28f, 0.38f), new Vec2(0.28f, 0.8f));
        Span<Vec2> anchors = [over[0], over[^1], under[0], under[^1]];
        var pixels = new byte[size * size * 4];
        float pixel = 1f / size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vec2((x + 0.5f) * pixel, (y + 0.5f) * pixel);
                float tile = Coverage(RoundedSquare(p), pixel);
                if (tile <= 0f) continue;
                var c = Vec3.Lerp(TileTop, TileBottom, p.Y);
                c = Rope(c, Distance(p, under), UnderRope, pixel);
                c = Vec3.Lerp(c, Outline, 0.75f * Coverage(Distance(p, over) - RopeHalfWidth - OutlineWidth, pixel));
                c = Rope(c, Distance(p, over), TopRope, pixel);
                for (int a = 0; a < anchors.Length; a++)
                {
                    float d = Vector2.Distance(p, anchors[a]);
                    c = Vec3.Lerp(c, Outline, Coverage(d - AnchorOuter - OutlineWidth * 0.6f, pixel));
                    c = Vec3.Lerp(c, AnchorRing, Coverage(Math.Max(d - AnchorOuter, AnchorInner - d), pixel));
                }
                int i = (y * size + x) * 4;
                pixels[i] = Byte(c.X);
                pixels[i + 1] = Byte(c.Y);
                pixels[i + 2] = Byte(c.Z);
                pixels[i + 3] = Byte(tile);
            }
        }
        return pixels;
    }

    /// <summary>Gives the open window the icon (call after the window is open).</summary>
    public static unsafe void Apply()
    {
        var pixels = Draw(WindowSize);
        fixed (byte* data = pixels)
            Raylib.SetWindowIcon(AsImage(data, WindowSize));
    }

    /// <summary>Writes the icon of <see cref="FileSize"/> pixels as a PNG file (see <see cref="AtomicFile"/>); null
    /// when written, else why it was not. Needs no window.</summary>
    public static unsafe string? WritePng(string path)
    {
        var pixels = Draw(FileSize);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        fixed (byte* data = pixels)
            return PngFile.TryWrite(AsImage(data, FileSize), path);
    }

    static unsafe Image AsImage(byte* data, int size) =>
        new() { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>A rope of the given colour over <paramref name="below"/>: rounder (lighter) along its middle.</summary>
    static Vec3 Rope(Vec3 below, float centreDistance, Vec3 colour, float pixel)
    {
        float t = Math.Clamp(centreDistance / RopeHalfWidth, 0f, 1f);
        var shaded = colour * (1.12f - 0.4f * t * t);
        return Vec3.Lerp(below, shaded, Coverage(centreDistance - RopeHalfWidth, pixel));
    }

    /// <summary>Share of a pixel inside a shape whose signed distance (negative inside) at the pixel's centre is
    /// <paramref name="d"/>.</summary>
    static float Coverage(float d, float pixel) => Math.Clamp(0.5f - d / pixel, 0f, 1f);

    static float RoundedSquare(Vec2 p)
    {
        var q = Vector2.Abs(p - new Vec2(0.5f)) - new Vec2(TileHalf - TileCorner);
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0f) - TileCorner;
    }

    static Vec2[] Curve(Vec2 a, Vec2 b, Vec2 c, Vec2 d)
    {
        var points = new Vec2[CurveSegments + 1];
        for (int i = 0; i <= CurveSegments; i++)
        {
            float t = i / (float)CurveSegments, u = 1f - t;
            points[i] = u * u * u * a + 3f * u * u * t * b + 3f * u * t * t * c + t * t * t * d;
        }
        return points;
    }

    /// <summary>Distance from <paramref name="p"/> to the polyline <paramref name="points"/>.</summary>
    static float Distance(Vec2 p, Vec2[] points)
    {
        float best = float.MaxValue;
        for (int i = 1; i < points.Length; i++)
        {
            var a = points[i - 1];
            var ab = points[i] - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = Math.Min(best, Vector2.DistanceSquared(p, a + t * ab));
        }
        return MathF.Sqrt(best);
    }

    static Vec3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
