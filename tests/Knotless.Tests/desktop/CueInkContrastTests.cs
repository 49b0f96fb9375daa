using Knotless.Desktop.Render;
using Knotless.Engine;

namespace Knotless.Tests.Desktop;

/// <summary>
/// The inks of the interaction cues keep their contrast over every colour the game draws them on, in every theme:
/// each colour of the shipped palette (and the built-in one it falls back to) as a theme tints its anchors, each
/// island ground of the shipped levels as a theme draws it, and each theme's water; the light text of the in-level
/// display keeps its contrast over each theme's sky and water. A palette, level or theme colour, or an ink, changed
/// so that a cue or a label would fade into what lies behind it fails here.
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

    /// <summary>Every palette colour as each theme draws it on an anchor: theme name, colour.</summary>
    public static TheoryData<string, string> AnchorColours()
    {
        var data = new TheoryData<string, string>();
        foreach (var theme in ThemeCatalog.All)
        {
            var seen = new HashSet<string>();
            foreach (var entry in Shipped.Palette.MyColors.Concat(PaletteFile.BuiltIn().MyColors))
            {
                string hex = theme.Style.PostOf(entry.color).ToHex();
                if (seen.Add(hex)) data.Add(theme.Name, hex);
            }
        }
        return data;
    }

    /// <summary>What a cue can lie over in each theme: every island ground of the shipped levels as the theme draws
    /// it, and the theme's water: theme name, colour.</summary>
    public static TheoryData<string, string> Backgrounds()
    {
        var data = new TheoryData<string, string>();
        foreach (var theme in ThemeCatalog.All)
        {
            var seen = new HashSet<string> { theme.Style.Water.ToHex() };
            data.Add(theme.Name, theme.Style.Water.ToHex());
            foreach (var level in Shipped.Levels)
            {
                string hex = theme.Style.GroundOf(level.level.groundColor).ToHex();
                if (seen.Add(hex)) data.Add(theme.Name, hex);
            }
        }
        return data;
    }

    /// <summary>What lies behind the in-level display's band in each theme: the sky at the top and at the horizon,
    /// and the water: theme name, colour.</summary>
    public static TheoryData<string, string> HudBackdrops()
    {
        var data = new TheoryData<string, string>();
        foreach (var theme in ThemeCatalog.All)
            foreach (var c in new[] { theme.Style.SkyTop, theme.Style.SkyHorizon, theme.Style.Water })
                data.Add(theme.Name, c.ToHex());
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
        Assert.Equal(5, Shipped.Palette.MyColors.Count);
        Assert.True(Backgrounds().Count(row => row.Data.Item1 == ThemeCatalog.Get(0).Name) >= 3, "the shipped levels' grounds were not read");
    }

    [Fact]
    public void TheFreeThemeIsTodaysLook()
    {
        Assert.Equal(SceneRenderer.DefaultWaterColour.ToHex(), ThemeCatalog.Get(0).Style.Water.ToHex());
        var ground = Shipped.Levels[0].level.groundColor;
        Assert.Equal(ground.ToHex(), ThemeCatalog.Get(0).Style.GroundOf(ground).ToHex());
        Assert.Equal(Shipped.Palette.MyColors[0].color.ToHex(), ThemeCatalog.Get(0).Style.PostOf(Shipped.Palette.MyColors[0].color).ToHex());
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
    [MemberData(nameof(AnchorColours))]
    public void AnEmblemReadsOnTheAnchorsOfEveryTheme(string theme, string colour)
    {
        var c = Hex(colour);
        float contrast = CueInks.Contrast(CueInks.InkOn(c), c);
        Assert.True(contrast >= CueInks.EmblemContrast, $"an emblem on a {colour} anchor of {theme} has a contrast of {contrast:F2}");
    }

    [Theory]
    [MemberData(nameof(HudBackdrops))]
    public void TheInLevelDisplaysTextReadsOverEveryThemesSkyAndWater(string theme, string backdrop)
    {
        // The band behind the display, laid over what the theme shows there.
        var under = Hex(backdrop);
        var band = GameScreens.HudBacking;
        var seen = Rgba.Lerp(under, band with { A = 1f }, band.A);
        float contrast = CueInks.Contrast(Rgba.White, seen);
        Assert.True(contrast >= LargeTextContrast, $"white text over {backdrop} of {theme} has a contrast of {contrast:F2}");
    }

    /// <summary>The contrast asked of large text (the level label, the score and its caption are large and bold
    /// and carry a shadow).</summary>
    const float LargeTextContrast = 3f;

    [Theory]
    [MemberData(nameof(Backgrounds))]
    public void ALiftedHandlesOutlineStandsOutFromWhatLiesBehindIt(string theme, string background)
    {
        var bg = Hex(background);
        foreach (var entry in Shipped.Palette.MyColors)
        {
            var (inner, outer) = CueInks.LiftBands(entry.color);
            float best = MathF.Max(CueInks.Contrast(inner, bg), CueInks.Contrast(outer, bg));
            Assert.True(best >= CueInks.MinimumContrast, $"the outline of a {entry.color.ToHex()} handle over {background} of {theme} has a contrast of only {best:F2}");
        }
    }

    [Theory]
    [MemberData(nameof(Backgrounds))]
    public void AnAnchorsPadStandsOutFromTheGroundItLiesOn(string theme, string ground)
    {
        var g = Hex(ground);
        var rim = CueInks.InkOn(g);
        var fill = CueInks.Other(rim);
        Assert.True(CueInks.Contrast(rim, g) >= CueInks.MinimumContrast, $"a pad's rim on {ground} of {theme} has a contrast of {CueInks.Contrast(rim, g):F2}");
        Assert.True(CueInks.Contrast(rim, fill) >= CueInks.MinimumContrast, "a pad's rim and fill barely differ");
    }

    /// <summary>What a rope lies over with high-contrast ropes on, in each theme: the theme's darker water and every
    /// island ground as the theme draws it: theme name, colour.</summary>
    public static TheoryData<string, string> HighContrastBackgrounds()
    {
        var data = new TheoryData<string, string>();
        foreach (var theme in ThemeCatalog.All)
        {
            var seen = new HashSet<string>();
            string water = theme.Style.Water.ToHex();
            foreach (var row in Backgrounds())
            {
                if (row.Data.Item1 != theme.Name) continue;
                var hex = row.Data.Item2 == water ? RopeEdges.WaterOf(theme.Style, highContrast: true).ToHex() : row.Data.Item2;
                if (seen.Add(hex)) data.Add(theme.Name, hex);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Backgrounds))]
    public void EveryRopesEdgeStandsOutFromTheWaterAndEveryGround(string theme, string background)
    {
        var bg = Hex(background);
        // Over dark water the edge has a light rim outside it; one of the two must stand out.
        bool rim = RopeEdges.LightRim(ThemeCatalog.All.First(t => t.Name == theme).Style);
        foreach (var row in PaletteColours())
        {
            var rope = Hex(row.Data);
            var edge = RopeEdges.EdgeOf(rope);
            float contrast = MathF.Max(CueInks.Contrast(edge, bg), rim ? CueInks.Contrast(CueInks.Light, bg) : 0f);
            Assert.True(contrast >= CueInks.MinimumContrast, $"the edge of a {rope.ToHex()} rope over {background} in {theme} has a contrast of only {contrast:F2}");
            if (rim) Assert.True(CueInks.Contrast(edge, CueInks.Light) >= CueInks.MinimumContrast, "the light rim barely differs from the edge");
        }
    }

    [Theory]
    [MemberData(nameof(HighContrastBackgrounds))]
    public void WithHighContrastOneBandOfEveryRopesEdgeStandsOutFromWhatLiesBehind(string theme, string background)
    {
        var bg = Hex(background);
        foreach (var row in PaletteColours())
        {
            var (inner, outer) = RopeEdges.HighContrastBands(Hex(row.Data));
            float best = MathF.Max(CueInks.Contrast(inner, bg), CueInks.Contrast(outer, bg));
            Assert.True(best >= CueInks.MinimumContrast, $"the high-contrast edge of a {row.Data} rope over {background} in {theme} has a contrast of only {best:F2}");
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
