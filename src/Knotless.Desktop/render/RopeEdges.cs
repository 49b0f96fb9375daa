using Knotless.Engine;

namespace Knotless.Desktop.Render;

/// <summary>
/// The edge drawn round every rope, so a rope reads on the water and on every island ground whatever its colour (a
/// blue rope on blue water included): a deep shade of the rope's own colour, <see cref="Grow"/> times the rope's
/// radius. With high-contrast ropes the edge is thicker and has two bands, a dark one next to the rope and a light
/// one outside it, and the water is darker, so the light ropes stand out from it more.
/// </summary>
public static class RopeEdges
{
    /// <summary>Share of the rope's colour its edge keeps.</summary>
    public const float Shade = 0.22f;

    /// <summary>Radius of the edge as a multiple of the rope's radius.</summary>
    public const float Grow = 1.3f;

    /// <summary>With high contrast: radius of the dark inner band and of the light outer band.</summary>
    public const float HighContrastGrow = 1.55f, HighContrastOuterGrow = 1.8f;

    /// <summary>Share of the water's colour kept with high contrast.</summary>
    public const float HighContrastWater = 0.55f;

    /// <summary>Water darker than this (relative luminance) hides the dark edge, so ropes over it also get a light rim.</summary>
    public const float DarkWaterLuminance = 0.15f;

    /// <summary>Radius of the light rim outside the edge over dark water, as a multiple of the rope's radius.</summary>
    public const float RimGrow = 1.5f;

    /// <summary>Whether ropes in <paramref name="style"/> get a light rim outside their dark edge (its water is dark).</summary>
    public static bool LightRim(SceneStyle style) => CueInks.Luminance(style.Water) < DarkWaterLuminance;

    /// <summary>The edge of a rope of colour <paramref name="rope"/>.</summary>
    public static Rgba EdgeOf(Rgba rope) => new(rope.R * Shade, rope.G * Shade, rope.B * Shade);

    /// <summary>With high contrast: the inner and the outer band of the edge.</summary>
    public static (Rgba Inner, Rgba Outer) HighContrastBands(Rgba rope) => (CueInks.Dark, CueInks.Light);

    /// <summary>The water's colour in <paramref name="style"/>, darker with high contrast.</summary>
    public static Rgba WaterOf(SceneStyle style, bool highContrast)
    {
        var w = style.Water;
        return highContrast ? new Rgba(w.R * HighContrastWater, w.G * HighContrastWater, w.B * HighContrastWater) : w;
    }
}
