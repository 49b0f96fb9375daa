using Knotless.Desktop.Render;
using Knotless.Engine;

namespace Knotless.Tests.Desktop;

/// <summary>
/// The inks of the interaction cues keep their contrast over every colour the game draws them on: each colour of
/// the shipped palette (and the built-in one it falls back to), each island ground of the shipped levels and the
/// water. A palette or level colour, or an ink, changed so that a cue would fade into what lies behind it fails here.
/// </summary>
public sealed class CueInkContrastTests
{
    static readonly GameContent Shipped = GameContent.Load();

    /// <summary>Every colour a rope, handle, anchor or figure can take.</summary>
    public static TheoryData<string> PaletteColours()
    {
        var data = new TheoryData<string>();
        var seen = new HashSet<string>();
        foreach (var entry in Shipped.Palette.MyColors.Concat(PaletteFile.BuiltIn().MyColors))
            if (seen.Add(entry.color.ToHex())) data.Add(entry.color.ToHex());
        return data;
    }

    /// <summary>What a cue can lie over: every island ground of the shipped levels, and the water.</summary>
    public static TheoryData<string> Backgrounds()
    {
        var data = new TheoryData<string>();
        var water = SceneRenderer.DefaultWaterColour;
        var seen = new HashSet<string> { water.ToHex() };
        data.Add(seen.First());
        foreach (var level in Shipped.Levels)
            if (seen.Add(level.level.groundColor.ToHex())) data.Add(level.level.groundColor.ToHex());
        return data;
    }

    static Rgba Hex(string hex)
    {
        Assert.True(Rgba.TryParseHex(hex, out var c), hex);
        return c;
    }

    [Theory]
    [InlineData("#000000", "#FFFFFF", 21.0)]
    [InlineData("#FFFFFF", "#000000", 21.0)]   // the same either way round
    [InlineData("#F0E442", "#F0E442", 1.0)]
    [InlineData("#777777", "#FFFFFF", 4.48)]   // mid grey on white, just short of the text ratio
    [InlineData("#0072B2", "#FFFFFF", 5.19)]   // needs the sRGB curve: a plain channel average gives 3.3
    [InlineData("#F0E442", "#000000", 15.88)]
    public void ContrastIsTheRatioOfRelativeLuminances(string a, string b, double expected) =>
        Assert.Equal(expected, CueInks.Contrast(Hex(a), Hex(b)), 0.02);

    [Fact]
    public void TheShippedPaletteAndLevelsWereRead()
    {
        Assert.Equal(4, Shipped.Palette.MyColors.Count);
        Assert.True(Backgrounds().Count >= 3, "the shipped levels' grounds were not read");
    }

    [Theory]
    [MemberData(nameof(PaletteColours))]
    public void AnEmblemReadsOnItsColour(string colour)
    {
        var c = Hex(colour);
        float contrast = CueInks.Contrast(CueInks.InkOn(c), c);
        Assert.True(contrast >= CueInks.EmblemContrast, $"an emblem on {colour} has a contrast of {contrast:F2}");
    }

    [Theory]
    [MemberData(nameof(PaletteColours))]
    public void ALiftedHandlesOutlineContrastsWithTheHandleAndWithinItself(string colour)
    {
        var c = Hex(colour);
        var (inner, outer) = CueInks.LiftBands(c);
        Assert.True(CueInks.Contrast(inner, c) >= CueInks.MinimumContrast, $"the outline of a {colour} handle has a contrast of {CueInks.Contrast(inner, c):F2} with it");
        Assert.True(CueInks.Contrast(inner, outer) >= CueInks.MinimumContrast, $"the outline's bands of a {colour} handle barely differ");
    }

    [Theory]
    [MemberData(nameof(Backgrounds))]
    public void ALiftedHandlesOutlineStandsOutFromWhatLiesBehindIt(string background)
    {
        var bg = Hex(background);
        foreach (var entry in Shipped.Palette.MyColors)
        {
            var (inner, outer) = CueInks.LiftBands(entry.color);
            float best = MathF.Max(CueInks.Contrast(inner, bg), CueInks.Contrast(outer, bg));
            Assert.True(best >= CueInks.MinimumContrast, $"the outline of a {entry.color.ToHex()} handle over {background} has a contrast of only {best:F2}");
        }
    }

    [Theory]
    [MemberData(nameof(Backgrounds))]
    public void AnAnchorsPadStandsOutFromTheGroundItLiesOn(string ground)
    {
        var g = Hex(ground);
        var rim = CueInks.InkOn(g);
        var fill = CueInks.Other(rim);
        Assert.True(CueInks.Contrast(rim, g) >= CueInks.MinimumContrast, $"a pad's rim on {ground} has a contrast of {CueInks.Contrast(rim, g):F2}");
        Assert.True(CueInks.Contrast(rim, fill) >= CueInks.MinimumContrast, "a pad's rim and fill barely differ");
    }

    /// <summary>What a rope lies over with high-contrast ropes on: the darker water and every island ground.</summary>
    public static TheoryData<string> HighContrastBackgrounds()
    {
        var data = new TheoryData<string>();
        var seen = new HashSet<string>();
        foreach (var row in Backgrounds())
        {
            var hex = row.Data;
            if (hex == SceneRenderer.DefaultWaterColour.ToHex()) hex = RopeEdges.WaterOf(SceneStyle.Default, highContrast: true).ToHex();
            if (seen.Add(hex)) data.Add(hex);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Backgrounds))]
    public void EveryRopesEdgeStandsOutFromTheWaterAndEveryGround(string background)
    {
        var bg = Hex(background);
        foreach (var row in PaletteColours())
        {
            var rope = Hex(row.Data);
            float contrast = CueInks.Contrast(RopeEdges.EdgeOf(rope), bg);
            Assert.True(contrast >= CueInks.MinimumContrast, $"the edge of a {rope.ToHex()} rope over {background} has a contrast of only {contrast:F2}");
        }
    }

    [Theory]
    [MemberData(nameof(HighContrastBackgrounds))]
    public void WithHighContrastOneBandOfEveryRopesEdgeStandsOutFromWhatLiesBehind(string background)
    {
        var bg = Hex(background);
        foreach (var row in PaletteColours())
        {
            var (inner, outer) = RopeEdges.HighContrastBands(Hex(row.Data));
            float best = MathF.Max(CueInks.Contrast(inner, bg), CueInks.Contrast(outer, bg));
            Assert.True(best >= CueInks.MinimumContrast, $"the high-contrast edge of a {row.Data} rope over {background} has a contrast of only {best:F2}");
            Assert.True(CueInks.Contrast(inner, outer) >= CueInks.MinimumContrast, "the high-contrast edge's bands barely differ");
        }
    }

    [Fact]
    public void HighContrastThickensTheEdgeAndDarkensTheWater()
    {
        Assert.True(RopeEdges.HighContrastGrow > RopeEdges.Grow && RopeEdges.HighContrastOuterGrow > RopeEdges.HighContrastGrow);
        var water = SceneStyle.Default.Water;
        Assert.Equal(water, RopeEdges.WaterOf(SceneStyle.Default, highContrast: false));
        Assert.True(CueInks.Luminance(RopeEdges.WaterOf(SceneStyle.Default, highContrast: true)) < CueInks.Luminance(water) * 0.5f);
    }
}
