using System.Globalization;
using System.Text.Json;
using Knotless.Desktop.Render;
using Knotless.Engine;

namespace Knotless.Tests.Desktop;

/// <summary>
/// Readability in the window at a portrait and a landscape size: where two ropes cross, the lower one is shaded next
/// to the upper one, so over and under read at native size; and after an island change the bands behind the HUD
/// and (on a tall window) behind UNDO and HINT show nothing of the islands behind them. Screenshots are kept in
/// tests/Knotless.Tests/out.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ReadabilityScreenshotTests(DisplayFixture display)
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 1280, 720 } };

    (PngImage, JsonDocument) Shot(string name, int width, int height, int level, string[] script) =>
        DesktopProcess.LevelShot(display.Require(), Timeout, name, width, height, level, script);

    static float Luminance((byte R, byte G, byte B) p) => CueInks.Luminance(new Rgba(p.R / 255f, p.G / 255f, p.B / 255f));

    static IEnumerable<(int X, int Y)> Points(JsonElement list, int width, int height)
    {
        foreach (var p in list.EnumerateArray())
        {
            int x = (int)MathF.Round((float)p[0].GetDouble()), y = (int)MathF.Round((float)p[1].GetDouble());
            if (x >= 0 && y >= 0 && x < width && y < height) yield return (x, y);
        }
    }

    static float Median(List<float> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void WhereTwoRopesCrossTheLowerOneIsShadedBesideTheUpperOne(int width, int height)
    {
        // The third level: its first island's four ropes cross one another over the water.
        var (img, probe) = Shot("readable-crossing", width, height, 2, ["wait 1.5", "tap-button PlayButton", "wait 3"]);
        int looked = 0;
        foreach (var c in probe.RootElement.GetProperty("crossings").EnumerateArray())
        {
            Assert.True(Rgba.TryParseHex(c.GetProperty("colour").GetString(), out var lower));
            var rope = ((byte)(lower.R * 255f), (byte)(lower.G * 255f), (byte)(lower.B * 255f));
            // Pixels of the lower rope itself (its hue, whatever its shading): beside the upper one, and farther off.
            bool Rope((byte R, byte G, byte B) p) => PixelColour.Saturation(p) > 0.35f && PixelColour.HueDistance(p, rope) < 16f;
            var near = Points(c.GetProperty("near"), width, height).Select(p => img.Pixel(p.X, p.Y)).Where(Rope).Select(Luminance).ToList();
            var far = Points(c.GetProperty("far"), width, height).Select(p => img.Pixel(p.X, p.Y)).Where(Rope).Select(Luminance).ToList();
            if (near.Count < 3 || far.Count < 3) continue;
            looked++;
            // Medians, so the rope's own dark edge and its strands' grooves do not decide.
            float shaded = Median(near), open = Median(far);
            Assert.True(shaded < open * 0.75f, $"the {lower.ToHex()} rope under a crossing at {c.GetProperty("screen")} is no darker beside it ({shaded:F3}) than away from it ({open:F3})");
        }
        Assert.True(looked >= 1, "no crossing could be looked at");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void AfterAnIslandChangeTheBandsShowNothingBehindThem(int width, int height)
    {
        // The third level's first island is freed by one move (the rope at the left end to the fourth anchor); the
        // camera then goes on to the second island, leaving the first one behind and below it.
        string[] start = ["wait 1.5", "tap-button PlayButton", "wait 3"];
        var (_, before) = Shot("readable-bands-start", width, height, 2, start);
        var anchors = before.RootElement.GetProperty("anchors").EnumerateArray().Where(a => a.GetProperty("active").GetBoolean()).ToList();
        var handle = anchors[0].GetProperty("screen");
        var target = anchors[3].GetProperty("screen");
        string At(JsonElement p) => string.Create(CultureInfo.InvariantCulture, $"tap {p[0].GetDouble():F0} {p[1].GetDouble():F0}");
        var (img, probe) = Shot("readable-bands", width, height, 2, [.. start, At(handle), "wait 0.6", At(target), "wait 9"]);
        var root = probe.RootElement;
        Assert.False(root.GetProperty("anchors").EnumerateArray().First().GetProperty("active").GetBoolean(), "the first island is still in play");

        var widgets = root.GetProperty("widgets").EnumerateArray()
            .Select(w => (Path: w.GetProperty("path").GetString()!, Box: w.GetProperty("box").EnumerateArray().Select(v => v.GetDouble()).ToArray())).ToList();
        var bands = widgets.Where(w => w.Path.EndsWith("HudBacking", StringComparison.Ordinal) || w.Path.EndsWith("BottomBacking", StringComparison.Ordinal))
            .Where(w => w.Box[2] > 1 && w.Box[3] > 1).ToList();
        Assert.Contains(bands, b => b.Path.EndsWith("HudBacking", StringComparison.Ordinal));
        bool tall = height > width;
        Assert.Equal(tall, bands.Any(b => b.Path.EndsWith("BottomBacking", StringComparison.Ordinal)));
        // Everything else the screens draw, but full-window nodes: inside their boxes (and a margin for the edge
        // smoothing and text shadows) the band may show the widget.
        var drawn = widgets.Where(w => !bands.Contains(w) && (w.Box[2] < width * 0.9 || w.Box[3] < height * 0.9)).Select(w => w.Box).ToList();
        bool UnderWidget(int x, int y) => drawn.Any(b => x >= b[0] - 6 && x <= b[0] + b[2] + 6 && y >= b[1] - 6 && y <= b[1] + b[3] + 6);
        var ink = GameScreens.HudBacking;
        var expected = ((byte)MathF.Round(ink.R * 255f), (byte)MathF.Round(ink.G * 255f), (byte)MathF.Round(ink.B * 255f));
        foreach (var (path, b) in bands)
        {
            int looked = 0;
            for (int y = (int)b[1] + 2; y < Math.Min(height, b[1] + b[3] - 2); y += 3)
                for (int x = Math.Max(0, (int)b[0] + 2); x < Math.Min(width, b[0] + b[2] - 2); x += 3)
                {
                    if (UnderWidget(x, y)) continue;
                    var p = img.Pixel(x, y);
                    looked++;
                    Assert.True(Math.Abs(p.R - expected.Item1) <= 4 && Math.Abs(p.G - expected.Item2) <= 4 && Math.Abs(p.B - expected.Item3) <= 4,
                        $"{path} shows {p} at ({x}, {y}) instead of its own colour {expected}");
                }
            Assert.True(looked > 50, $"only {looked} pixels of {path} lay clear of the widgets");
        }
        // UNDO and HINT stand on the bottom band of a tall window.
        if (tall)
        {
            var bottom = bands.Single(b => b.Path.EndsWith("BottomBacking", StringComparison.Ordinal)).Box;
            foreach (var name in new[] { "UndoButton", "HintButton" })
            {
                var button = widgets.First(w => w.Path.EndsWith(name, StringComparison.Ordinal)).Box;
                Assert.True(button[1] >= bottom[1] - 0.5, $"{name} reaches above the bottom band ({button[1]:F0} < {bottom[1]:F0})");
            }
        }
    }
}
