using System.Globalization;
using System.Text.Json;

namespace Knotless.Tests.Desktop;

/// <summary>The game's layout in a real window at a portrait and a landscape size: nothing of the island in play or
/// its ropes lies under a HUD widget, the HUD text has its backing, text stays readable in landscape, and the
/// development panel leaves PLAY and the settings button free. Screenshots are kept in tests/Knotless.Tests/out.</summary>
[Collection(DisplayCollection.Name)]
public sealed class LayoutScreenshotTests(DisplayFixture display)
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 1280, 720 } };

    readonly record struct Box(double X, double Y, double W, double H)
    {
        public bool Contains(double x, double y) => x >= X && x <= X + W && y >= Y && y <= Y + H;
        public bool Overlaps(Box o) => X < o.X + o.W && o.X < X + W && Y < o.Y + o.H && o.Y < Y + H;
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X:F0}, {Y:F0}, {W:F0}x{H:F0})");
    }

    static Box BoxOf(JsonElement widget)
    {
        var b = widget.GetProperty("box");
        return new Box(b[0].GetDouble(), b[1].GetDouble(), b[2].GetDouble(), b[3].GetDouble());
    }

    JsonDocument Shot(string name, int width, int height, string[] extra, params string[] script)
    {
        string d = display.Require();
        string png = Path.Combine(DesktopProcess.OutDir, string.Create(CultureInfo.InvariantCulture, $"{name}-{width}x{height}.png"));
        File.Delete(png);
        string file = Path.ChangeExtension(png, ".script");
        File.WriteAllLines(file, [.. script, "screenshot " + png]);
        var run = DesktopProcess.Run(d, Timeout, ["--fixed-step", "--size", $"{width}x{height}", .. extra, "--script", file]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var img = PngImage.Load(png);
        Assert.Equal((width, height), (img.Width, img.Height));
        return JsonDocument.Parse(File.ReadAllText(Path.ChangeExtension(png, ".json")));
    }

    static List<JsonElement> Widgets(JsonDocument doc, string under) =>
        doc.RootElement.GetProperty("widgets").EnumerateArray().Where(w => w.GetProperty("path").GetString()!.StartsWith(under, StringComparison.Ordinal)).ToList();

    [Theory]
    [MemberData(nameof(Sizes))]
    public void NothingOfTheIslandInPlayLiesUnderAHudWidget(int width, int height)
    {
        // Level 4 from its second island on: the far island's posts and ropes are in view as well.
        using var doc = Shot("layout-hud", width, height, ["--level", "3"], "wait 1.5", "tap-button PlayButton", "wait 3");
        var root = doc.RootElement;
        // The HUD: every widget of the in-level screen and the coin counter but the full-screen nodes and the band behind them.
        var hud = Widgets(doc, "GameScreen/").Concat(Widgets(doc, "CoinLayer/"))
            .Where(w => !w.GetProperty("path").GetString()!.EndsWith("HudBacking", StringComparison.Ordinal))
            .Select(w => (Path: w.GetProperty("path").GetString()!, Box: BoxOf(w)))
            .Where(w => w.Box.W < width * 0.9 || w.Box.H < height * 0.9).ToList();
        Assert.NotEmpty(hud);
        // The island in play runs from its start row up to the far row its ropes end on; ropes of later islands lie
        // beyond that row.
        double farRow = root.GetProperty("anchors").EnumerateArray()
            .Where(a => a.GetProperty("active").GetBoolean() && a.GetProperty("onScreen").GetBoolean())
            .Select(a => a.GetProperty("screen")[1].GetDouble()).Min();
        int checkedPoints = 0;
        foreach (var kind in new[] { "handles", "anchors", "ropes" })
            foreach (var item in root.GetProperty(kind).EnumerateArray())
            {
                if (item.TryGetProperty("active", out var active) && !active.GetBoolean()) continue;
                if (!item.GetProperty("onScreen").GetBoolean()) continue;
                var s = item.GetProperty("screen");
                double x = s[0].GetDouble(), y = s[1].GetDouble();
                if (kind == "ropes" && y < farRow) continue;
                checkedPoints++;
                foreach (var (path, box) in hud)
                    Assert.False(box.Contains(x, y), $"{kind} {item.GetProperty("name").GetString()} at ({x:F0}, {y:F0}) lies under {path} {box}");
            }
        Assert.True(checkedPoints >= 8, $"only {checkedPoints} points of the island in play were on screen");

        // The level label, the score and the coin counter sit on the band that keeps their contrast.
        var band = BoxOf(Widgets(doc, "GameScreen/HudBacking").Single());
        Assert.True(band.X <= 0 && band.W >= width - 1, $"the HUD band {band} does not span the window");
        foreach (var name in new[] { "Column/LevelLabel", "Column/ScoreText", "Column/ScoreCaption" })
        {
            var label = BoxOf(Widgets(doc, "GameScreen/" + name).Single());
            Assert.True(label.Y >= band.Y && label.Y + label.H <= band.Y + band.H + 1, $"{name} {label} is not on the HUD band {band}");
        }
    }

    [Fact]
    public void LandscapeTextIsReadableAndTheIslandsUseTheWidth()
    {
        const int width = 1280, height = 720;
        using var doc = Shot("layout-landscape", width, height, ["--level", "3"], "wait 1.5", "tap-button PlayButton", "wait 3");
        var texts = doc.RootElement.GetProperty("widgets").EnumerateArray().Where(w => w.TryGetProperty("pixels", out _) && w.GetProperty("text").GetString()!.Length > 0).ToList();
        Assert.NotEmpty(texts);
        foreach (var t in texts)
            Assert.True(t.GetProperty("pixels").GetDouble() >= 18 - 1e-3, $"{t.GetProperty("path").GetString()} '{t.GetProperty("text").GetString()}' is {t.GetProperty("pixels").GetDouble():F1} px high");
        // The HUD goes to the sides: the home button near the left edge, the coins near the right one.
        var home = BoxOf(Widgets(doc, "GameScreen/Column/MenuButton").First());
        var coins = BoxOf(Widgets(doc, "CoinLayer/Column/CoinCounter").First());
        Assert.True(home.X < width * 0.1 && coins.X + coins.W > width * 0.9, $"home {home}, coins {coins}");
        // The anchor row of the island in play spans a good part of the width.
        var xs = doc.RootElement.GetProperty("anchors").EnumerateArray()
            .Where(a => a.GetProperty("active").GetBoolean() && a.GetProperty("onScreen").GetBoolean())
            .Select(a => a.GetProperty("screen")[0].GetDouble()).ToList();
        Assert.True(xs.Count >= 5, $"only {xs.Count} active anchors on screen");
        Assert.True(xs.Max() - xs.Min() >= width * 0.25, $"the anchor row spans {xs.Max() - xs.Min():F0} of {width} px");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheDevelopmentPanelLeavesPlayAndSettingsFree(int width, int height)
    {
        using var doc = Shot("layout-dev", width, height, ["--level", "0", "--dev"], "wait 1.5");
        var strip = Widgets(doc, "DevelopmentTools/Strip");
        Assert.NotEmpty(strip);
        var panel = BoxOf(strip.First(w => w.GetProperty("path").GetString() == "DevelopmentTools/Strip"));
        Assert.True(panel.X >= 0 && panel.Y >= 0 && panel.X + panel.W <= width + 1 && panel.Y + panel.H <= height + 1, $"the panel {panel} leaves the window");
        foreach (var button in new[] { "StartScreen/Column/PlayButton", "StartScreen/Column/SettingsButton", "StartScreen/Column/BestPill" })
        {
            var box = BoxOf(Widgets(doc, button).First());
            Assert.False(panel.Overlaps(box), $"the development panel {panel} covers {button} {box}");
        }

        // PLAY can be pressed with the panel open: the level starts, and F1 closes the panel.
        using var played = Shot("layout-dev-played", width, height, ["--level", "0", "--dev"], "wait 1.5", "tap-button PlayButton", "wait 1", "key f1", "wait 0.5");
        Assert.NotEmpty(Widgets(played, "GameScreen/Column/LevelLabel"));
        Assert.Empty(Widgets(played, "StartScreen/"));
        Assert.Empty(Widgets(played, "DevelopmentTools/"));
    }
}
