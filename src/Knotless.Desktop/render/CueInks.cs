using Knotless.Engine;

namespace Knotless.Desktop.Render;

/// <summary>
/// The two inks of the interaction cues (emblems, the lift outline of a handle, the rings of free and targeted
/// anchors) and the rule that picks between them. A cue drawn in one ink over a colour is edged with the other, so
/// it keeps its contrast over every rope colour, island ground and the water: a dark ink reads on yellow and pale
/// grounds, a light ink on blue and on the water. Contrast is the relative-luminance ratio of sRGB colours
/// (1 for equal colours, 21 for black on white).
/// </summary>
public static class CueInks
{
    /// <summary>The dark ink: a blue-black, darker than every palette colour and island ground.</summary>
    public static readonly Rgba Dark = new(0.06f, 0.07f, 0.11f);

    /// <summary>The light ink: a warm white, lighter than every palette colour and the water.</summary>
    public static readonly Rgba Light = new(1f, 0.98f, 0.9f);

    /// <summary>Least contrast a cue keeps against what it is drawn on or next to (the ratio asked of graphics
    /// that carry meaning).</summary>
    public const float MinimumContrast = 3f;

    /// <summary>Least contrast of an emblem with the colour it is drawn on: emblems are small shapes read at a
    /// glance, so they are held to the ratio asked of text.</summary>
    public const float EmblemContrast = 4.5f;

    /// <summary>Relative luminance of an sRGB colour, 0 (black) to 1 (white); alpha is ignored.</summary>
    public static float Luminance(Rgba c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    static float Linear(float channel)
    {
        float v = Math.Clamp(channel, 0f, 1f);
        return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }

    /// <summary>Contrast ratio of two colours, 1 to 21, the same either way round.</summary>
    public static float Contrast(Rgba a, Rgba b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>The ink, <see cref="Dark"/> or <see cref="Light"/>, that contrasts more with <paramref name="surface"/>:
    /// the colour of a cue drawn on it.</summary>
    public static Rgba InkOn(Rgba surface) => Contrast(Dark, surface) >= Contrast(Light, surface) ? Dark : Light;

    /// <summary>The other ink than <paramref name="ink"/>: the edge around a cue of that ink.</summary>
    public static Rgba Other(Rgba ink) => ink == Dark ? Light : Dark;

    /// <summary>
    /// The two bands of the outline around a lifted handle of colour <paramref name="handle"/>: the inner band, next
    /// to the handle, in the ink that contrasts more with it, and the outer band in the other ink, so that whatever
    /// lies behind the handle (the island, the water, another rope) one of the bands stands out from it.
    /// </summary>
    public static (Rgba Inner, Rgba Outer) LiftBands(Rgba handle)
    {
        var inner = InkOn(handle);
        return (inner, Other(inner));
    }
}
