using System.Globalization;
using System.Text.Json;

namespace Knotless.Tests.Desktop;

/// <summary>The game's layout in a real window at a portrait and a landscape size: nothing of the island in play or
/// its ropes lies under a HUD widget (six-anchor levels too), nothing of the near island lies under a title-screen
/// widget, the finish card and its new-best badge stay on-screen, the HUD text has its backing, every text of every
/// screen is drawn at least 18 pixels high in landscape, and the development panel leaves PLAY and the settings
/// button free. Screenshots are kept in tests/Knotless.Tests/out.</summary>
[Collection(DisplayCollection.Name)]
public sealed class LayoutScreenshotTests(DisplayFixture display)
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 1280, 720 } };

    /// <summary>For the runs whose checks read only the probes: the scene's edges need no smoothing there.</summary>
    static readonly string[] ProbesOnly = ["--no-edge-pass"];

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

    JsonDocument Shot(string name, int width, int height, string[] extra, params string[] script) =>
        Shots(name, width, height, extra, null, [.. script, "shot"]).Single();

    /// <summary>Runs <paramref name="script"/> in a window, where each line "shot" takes a numbered screenshot, and
    /// returns the probes of the screenshots in order; <paramref name="dataDir"/> is the player data folder (a fresh
    /// one when null). A run with a fresh folder is made once for every test that asks for the same name, size,
    /// options and script.</summary>
    List<JsonDocument> Shots(string name, int width, int height, string[] extra, string? dataDir, params string[] script)
    {
        string d = display.Require();
        string stem = Path.Combine(DesktopProcess.OutDir, string.Create(CultureInfo.InvariantCulture, $"{name}-{width}x{height}"));
        var lines = new List<string>();
        var pngs = new List<string>();
        foreach (var line in script)
        {
            if (line != "shot") { lines.Add(line); continue; }
            string png = pngs.Count == 0 && script.Count(l => l == "shot") == 1 ? stem + ".png" : string.Create(CultureInfo.InvariantCulture, $"{stem}-{pngs.Count + 1}.png");
            pngs.Add(png);
            lines.Add("screenshot " + png);
        }
        string file = stem + ".script";
        string[] args = ["--fixed-step", "--size", $"{width}x{height}", .. extra];
        DesktopRun run;
        if (dataDir is null) run = SharedRun.Run(d, Timeout, file, [.. lines], args);
        else
        {
            foreach (var png in pngs) File.Delete(png);
            File.WriteAllLines(file, lines);
            run = DesktopProcess.Run(d, Timeout, dataDir, [.. args, "--script", file]);
        }
        Assert.True(run.ExitCode == 0, run.ToString());
        var docs = new List<JsonDocument>();
        foreach (var png in pngs)
        {
            var img = PngImage.Load(png);
            Assert.Equal((width, height), (img.Width, img.Height));
            docs.Add(JsonDocument.Parse(File.ReadAllText(Path.ChangeExtension(png, ".json"))));
        }
        return docs;
    }

    /// <summary>Widgets under <paramref name="under"/> that do not cover the whole window.</summary>
    static List<(string Path, Box Box)> Covering(JsonDocument doc, int width, int height, params string[] under) =>
        under.SelectMany(u => Widgets(doc, u))
            .Select(w => (Path: w.GetProperty("path").GetString()!, Box: BoxOf(w)))
            .Where(w => w.Box.W < width * 0.9 || w.Box.H < height * 0.9).ToList();

    static List<JsonElement> Widgets(JsonDocument doc, string under) =>
        doc.RootElement.GetProperty("widgets").EnumerateArray().Where(w => w.GetProperty("path").GetString()!.StartsWith(under, StringComparison.Ordinal)).ToList();

    /// <summary>Both sizes with level 4 (from its second island on, the far island's posts and ropes are in view as
    /// well) and the six-anchor levels 30 and 51.</summary>
    public static TheoryData<int, int, int> SizesAndLevels()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (540, 960), (1280, 720) })
            foreach (int level in new[] { 3, 29, 50 })
                data.Add(w, h, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(SizesAndLevels))]
    public void NothingOfTheIslandInPlayLiesUnderAHudWidget(int width, int height, int level)
    {
        string index = level.ToString(CultureInfo.InvariantCulture);
        using var doc = Shot("layout-hud-" + index, width, height, [.. ProbesOnly, "--level", index], "wait 1.5", "tap-button PlayButton", "wait 3");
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
        // The frame the HUD test looks at on the fourth level in landscape.
        using var doc = Shot("layout-hud-3", width, height, [.. ProbesOnly, "--level", "3"], "wait 1.5", "tap-button PlayButton", "wait 3");
        TextsAreReadable(doc, "the in-level screen");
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

    /// <summary>Every text drawn in the shot is at least 18 pixels high as the renderer drew it (after shrinking it
    /// to fit its box).</summary>
    static void TextsAreReadable(JsonDocument doc, string screen)
    {
        var texts = doc.RootElement.GetProperty("widgets").EnumerateArray().Where(w => w.TryGetProperty("drawnPixels", out _) && w.GetProperty("text").GetString()!.Length > 0).ToList();
        Assert.NotEmpty(texts);
        foreach (var t in texts)
        {
            double drawn = t.GetProperty("drawnPixels").GetDouble();
            Assert.True(drawn >= 18, $"on {screen}: {t.GetProperty("path").GetString()} '{t.GetProperty("text").GetString()}' is drawn {drawn:F0} px high ({t.GetProperty("pixels").GetDouble():F1} px before fitting its box)");
        }
    }

    [Fact]
    public void EveryTextOfEveryScreenIsAtLeast18PixelsHighInLandscape()
    {
        const int width = 1280, height = 720;
        // A new player's way through the screens, with the development panel (F1) on the title screen and in play.
        var walk = Shots("layout-texts", width, height, [.. ProbesOnly, "--level", "0", "--dev"], null,
            "wait 1.5", "shot", "key f1", "wait 0.3", "tap-button SettingsButton", "wait 0.5", "shot", "tap-button CloseButton", "wait 0.3",
            "tap-button PlayButton", "wait 2", "shot", "key f1", "wait 0.5", "shot", "key f1", "wait 0.3",
            "tap-handle 0", "wait 0.6", "tap-anchor 2", "wait 16", "shot", "tap-button MapButton", "wait 1", "shot");
        // The shop, the longest moves line ("MOVES 0 / PAR 26"), then the main menu.
        var later = Shots("layout-texts-long", width, height, [.. ProbesOnly, "--level", "54"], null,
            "wait 1.5", "tap-button ShopButton", "wait 0.5", "shot", "tap-button ShopBackButton", "wait 0.3",
            "tap-button PlayButton", "wait 2", "shot", "tap-button MenuButton", "wait 2", "shot");
        // The notice a torn settings file leaves over the title screen (a run without --level reads the player's file).
        string data = Path.Combine(Path.GetTempPath(), "knotless-torn-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        List<JsonDocument> notice;
        try
        {
            File.WriteAllText(Path.Combine(data, "settings.json"), "{\"playerCoins\": 1");
            notice = Shots("layout-texts-notice", width, height, ProbesOnly, data, "wait 1.5", "shot");
        }
        finally { Directory.Delete(data, recursive: true); }

        var screens = new (JsonDocument Doc, string Name, string Shows)[]
        {
            (walk[0], "the title screen with the development panel", "DevelopmentTools/Strip/Title"),
            (walk[1], "the settings", "Settings/Column/Card/Sound/Label"),
            (walk[2], "the in-level screen", "GameScreen/Column/MovesText"),
            (walk[3], "the in-level screen with the development panel", "DevelopmentTools/Strip/Title"),
            (walk[4], "the finish card", "FinishPanel/Column/Card/NextButton/Label"),
            (walk[5], "the level map", "LevelMap/"),
            (later[0], "the shop", "ThemeShop/Column/List/ThemeCard/ThemeButton1/Label"),
            (later[1], "the in-level screen of level 55", "GameScreen/Column/MovesText"),
            (later[2], "the main menu", "MainMenu/Column/PlayButton/Label"),
            (notice[0], "the store notice", "StoreNotice/Banner/Title"),
        };
        foreach (var (doc, name, shows) in screens)
        {
            Assert.True(Widgets(doc, shows).Count > 0, $"{name} does not show {shows}");
            TextsAreReadable(doc, name);
        }
        Assert.Contains(Widgets(later[1], "GameScreen/Column/MovesText"), w => w.GetProperty("text").GetString()!.Contains("PAR 26", StringComparison.Ordinal));
        foreach (var d in walk.Concat(later).Concat(notice)) d.Dispose();
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheTitleScreenCoversNothingOfTheNearIsland(int width, int height)
    {
        using var doc = Shot("layout-title", width, height, ["--level", "0"], "wait 1.5");
        var root = doc.RootElement;
        var widgets = Covering(doc, width, height, "StartScreen/", "CoinLayer/");
        foreach (var name in new[] { "StartScreen/Column/PlayButton", "StartScreen/Column/StartLevelsButton", "StartScreen/Column/BestPill",
            "StartScreen/Column/ProgressRow/NextLevel", "StartScreen/Column/Title" })
            Assert.Contains(widgets, w => w.Path == name);
        int checkedPoints = 0;
        foreach (var kind in new[] { "handles", "anchors", "ropes", "meeples" })
            foreach (var item in root.GetProperty(kind).EnumerateArray())
            {
                if (item.TryGetProperty("active", out var active) && !active.GetBoolean()) continue;
                var s = item.GetProperty("screen");
                double x = s[0].GetDouble(), y = s[1].GetDouble();
                Assert.True(item.GetProperty("onScreen").GetBoolean(), $"{kind} {item.GetProperty("name").GetString()} at ({x:F0}, {y:F0}) is off the title screen");
                checkedPoints++;
                foreach (var (path, box) in widgets)
                    Assert.False(box.Contains(x, y), $"{kind} {item.GetProperty("name").GetString()} at ({x:F0}, {y:F0}) lies under {path} {box}");
            }
        Assert.True(checkedPoints >= 8, $"only {checkedPoints} points of the near island were on screen");
        // The title's light texts keep their contrast: most of what lies around the glyphs in their boxes (scene,
        // shadow or the pill) is much darker than the glyphs.
        var img = PngImage.Load(Path.Combine(DesktopProcess.OutDir, string.Create(CultureInfo.InvariantCulture, $"layout-title-{width}x{height}.png")));
        foreach (var name in new[] { "StartScreen/Column/Title", "StartScreen/Column/Tagline", "StartScreen/Column/BestPill/LevelBestScore" })
        {
            var box = BoxOf(Widgets(doc, name).Single());
            var light = new List<double>();
            for (int y = (int)Math.Ceiling(box.Y); y < (int)(box.Y + box.H) && y < height; y++)
                for (int x = (int)Math.Ceiling(box.X); x < (int)(box.X + box.W) && x < width; x++)
                {
                    var (r, g, b) = img.Pixel(x, y);
                    light.Add(0.2126 * r + 0.7152 * g + 0.0722 * b);
                }
            light.Sort();
            double median = light[light.Count / 2], brightest = light[^1];
            Assert.True(brightest >= 200 && brightest - median >= 80, $"{name} {box}: glyphs at {brightest:F0}, around them {median:F0} (of 255)");
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheFinishCardAndItsNewBestBadgeAreOnScreen(int width, int height)
    {
        using var doc = Shot("layout-finish", width, height, [.. ProbesOnly, "--level", "0"],
            "wait 1.5", "tap-button PlayButton", "wait 1", "tap-handle 0", "wait 0.6", "tap-anchor 2", "wait 16");
        var finish = Covering(doc, width, height, "FinishPanel/");
        foreach (var name in new[] { "FinishPanel/Column/NewBestScore/Crown", "FinishPanel/Column/NewBestScore/Label", "FinishPanel/Column/Card", "FinishPanel/Column/MapButton" })
            Assert.Contains(finish, w => w.Path == name);
        foreach (var (path, box) in finish)
            Assert.True(box.X >= -0.5 && box.Y >= -0.5 && box.X + box.W <= width + 0.5 && box.Y + box.H <= height + 0.5, $"{path} {box} leaves the {width}x{height} window");
        // The badge sits above the card, its label clear of the ribbon's word.
        var label = finish.Single(w => w.Path == "FinishPanel/Column/NewBestScore/Label").Box;
        var ribbon = finish.Single(w => w.Path == "FinishPanel/Column/Card/Ribbon").Box;
        Assert.True(label.Y + label.H <= ribbon.Y + 1, $"the new-best label {label} runs into the ribbon {ribbon}");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheDevelopmentPanelLeavesPlayAndSettingsFree(int width, int height)
    {
        // The title screen with the panel open, then PLAY pressed with the panel open and F1 pressed in the level.
        var shots = Shots("layout-dev", width, height, [.. ProbesOnly, "--level", "0", "--dev"], null,
            "wait 1.5", "shot", "tap-button PlayButton", "wait 1", "key f1", "wait 0.5", "shot");
        using var doc = shots[0];
        using var played = shots[1];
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
        Assert.NotEmpty(Widgets(played, "GameScreen/Column/LevelLabel"));
        Assert.Empty(Widgets(played, "StartScreen/"));
        Assert.Empty(Widgets(played, "DevelopmentTools/"));
    }
}
