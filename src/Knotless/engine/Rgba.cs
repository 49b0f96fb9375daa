/*
 * Holds a colour as floats and converts it to and from hex text at 255 steps per channel; only the
 * hex output clamps, so channels may lie outside 0..1 elsewhere.
 */
using System.Globalization;

namespace Knotless.Engine;

/// <summary>A colour of four floats in 0..1 (red, green, blue, alpha).</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1f, 1f, 1f, 1f);
    public static readonly Rgba Black = new(0f, 0f, 0f, 1f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (leading '#' required). Returns false on any other text.</summary>
    public static bool TryParseHex(string? text, out Rgba color)
    {
        // Set first so that every failed parse leaves opaque white in the out parameter.
        color = White;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // Appends an opaque alpha so both lengths unpack alike: 0x112233 becomes 0x112233FF.
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = new Rgba(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>"#RRGGBB" when opaque, otherwise "#RRGGBBAA".</summary>
    public string ToHex()
    {
        // Clamping keeps each channel to two digits; 0.5 gives 127.5, which rounds to 128, or
        // "80".
        static int C(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        return A >= 1f
            ? string.Create(CultureInfo.InvariantCulture, $"#{C(R):X2}{C(G):X2}{C(B):X2}")
            : string.Create(CultureInfo.InvariantCulture, $"#{C(R):X2}{C(G):X2}{C(B):X2}{C(A):X2}");
    }

    /// <summary>
    /// Does not clamp t, so values outside 0..1 extrapolate.
    /// </summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public Vector4 ToVector4() => new(R, G, B, A);
}
