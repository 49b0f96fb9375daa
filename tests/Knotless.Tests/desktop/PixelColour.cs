/*
 * Turns hex text into bytes and bytes into hue in degrees and saturation from 0 to 1, so tests can
 * compare colours apart from their brightness.
 */
namespace Knotless.Tests.Desktop;

/// <summary>Colour arithmetic for sampling screenshot pixels.</summary>
internal static class PixelColour
{
    public static (byte R, byte G, byte B) Hex(string hex) =>
        (Convert.ToByte(hex.Substring(1, 2), 16), Convert.ToByte(hex.Substring(3, 2), 16), Convert.ToByte(hex.Substring(5, 2), 16));

    public static float Hue((byte R, byte G, byte B) c)
    {
        float r = c.R / 255f, g = c.G / 255f, b = c.B / 255f;
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b)), d = max - min;
        if (d < 1e-5f) return 0f;
        // With red largest the quotient lies between -1 and 1 and % keeps its sign, so -60 degrees
        // is lifted to 300 below.
        float h = max == r ? (g - b) / d % 6f : max == g ? (b - r) / d + 2f : (r - g) / d + 4f;
        h *= 60f;
        return h < 0 ? h + 360f : h;
    }

    public static float Saturation((byte R, byte G, byte B) c)
    {
        float max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
        return max <= 0 ? 0 : (max - min) / max;
    }

    public static float HueDistance((byte, byte, byte) a, (byte, byte, byte) b)
    {
        // Hues wrap around: 350 and 10 differ by 340 here, which becomes 20.
        float d = MathF.Abs(Hue(a) - Hue(b)) % 360f;
        return d > 180f ? 360f - d : d;
    }
}
