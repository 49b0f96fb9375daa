using Knotless.Engine;

namespace Knotless.Desktop.Render;

/// <summary>
/// Picks the colour-blind emblem (0 circle, 1 triangle, 2 square, 3 diamond, 4 star) for a colour. The palette the game
/// publishes teaches the table which colour means which tag, so anchors and handles, which only know their colour,
/// show the same emblem as the rope and figures of that colour.
/// </summary>
public sealed class ShapeCues
{
    readonly Dictionary<int, int> _shapeOfColour = new();

    /// <summary>Counts changes of the table; a cached choice older than this is chosen again.</summary>
    public int Generation { get; private set; }

    /// <summary>No emblem: the colour is white or grey (a free anchor, an inactive figure).</summary>
    public const int None = -1;

    public static int Pack(Rgba c) =>
        ((int)(Math.Clamp(c.R, 0f, 1f) * 255f) << 16) | ((int)(Math.Clamp(c.G, 0f, 1f) * 255f) << 8) | (int)(Math.Clamp(c.B, 0f, 1f) * 255f);

    /// <summary>Learns that <paramref name="colour"/> is the colour of <paramref name="tag"/> (0 for the first rope
    /// colour). Load-time cost only: call when the colours change.</summary>
    public void Learn(Rgba colour, int tag)
    {
        if (tag < 0 || IsNeutral(colour)) return;
        int key = Pack(colour);
        if (_shapeOfColour.TryGetValue(key, out int known) && known == tag % Shapes.EmblemCount) return;
        _shapeOfColour[key] = tag % Shapes.EmblemCount;
        Generation++;
    }

    /// <summary>Learns every colour of a snapshot's palette.</summary>
    public void Learn(List<MyColor> colours)
    {
        for (int i = 0; i < colours.Count; i++) Learn(colours[i].color, (int)colours[i].colorTag);
    }

    /// <summary>Emblem of a colour: a learned tag's shape, else one chosen by hue; <see cref="None"/> for neutral colours.</summary>
    public int ShapeOf(Rgba colour)
    {
        if (IsNeutral(colour)) return None;
        if (_shapeOfColour.TryGetValue(Pack(colour), out int s)) return s;
        // Untagged colours: reds, yellows, greens and blues each get their own emblem.
        float hue = Hue(colour);
        return hue < 30f || hue >= 330f ? 0 : hue < 90f ? 1 : hue < 180f ? 2 : 3;
    }

    public static bool IsNeutral(Rgba c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        return max - min < 0.12f;
    }

    /// <summary>Hue in degrees 0..360.</summary>
    public static float Hue(Rgba c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float d = max - min;
        if (d <= 1e-6f) return 0f;
        float h = max == c.R ? (c.G - c.B) / d % 6f : max == c.G ? (c.B - c.R) / d + 2f : (c.R - c.G) / d + 4f;
        h *= 60f;
        return h < 0 ? h + 360f : h;
    }
}
