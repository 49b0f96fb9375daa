using System.Globalization;
using System.Text.Json;
using Knotless.Tests.Game;

namespace Knotless.Tests.Desktop;

/// <summary>The pace of the first level in a real window at a portrait and a landscape size, read from game-time
/// probes of a scripted run on the fixed clock: the title's LEVELS opens the map, the finish card is up soon after the
/// winning tap, NEXT LEVEL gives a playable level within the specified waits, and HOME shows no loading cover; and
/// the finish card soon after a carry across a whole six-anchor row. The title and the finish cards are kept as
/// screenshots in tests/Knotless.Tests/out.</summary>
[Collection(SecondDisplayCollection.Name)]
public sealed class PaceWindowTests(DisplayFixture display)
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);
    /// <summary>Game seconds between two probes.</summary>
    const double Step = 0.1;

    sealed record ProbeAt(string Phase, double Time, JsonDocument Doc)
    {
        public bool Shows(string under) => Doc.RootElement.GetProperty("widgets").EnumerateArray()
            .Any(w => w.GetProperty("path").GetString()!.StartsWith(under, StringComparison.Ordinal));

        public bool HandlesActive => Doc.RootElement.GetProperty("handles").EnumerateArray().Any(h => h.GetProperty("active").GetBoolean());

        public bool CameraResting => Doc.RootElement.GetProperty("cameraResting").GetBoolean();
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheFirstLevelKeepsItsPaceInAWindow(int width, int height)
    {
        string d = display.Require();
        string stem = Path.Combine(DesktopProcess.OutDir, string.Create(CultureInfo.InvariantCulture, $"pace-{width}x{height}"));
        string probes = stem + "-probes";
        if (Directory.Exists(probes)) Directory.Delete(probes, recursive: true);
        var lines = new List<string>();
        var order = new List<(string Phase, string File)>();
        void Probe(string phase)
        {
            string file = Path.Combine(probes, string.Create(CultureInfo.InvariantCulture, $"{order.Count:D4}-{phase}.json"));
            order.Add((phase, file));
            lines.Add("probe " + file);
        }
        void Follow(string phase, double seconds)
        {
            for (double t = 0; t < seconds; t += Step)
            {
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"wait {Step}"));
                Probe(phase);
            }
        }

        lines.Add("wait 1.5");
        lines.Add("screenshot " + stem + "-title.png");
        Probe("title");
        lines.Add("tap-button StartLevelsButton");
        lines.Add("wait 0.3");
        Probe("map");
        lines.Add("tap-button MapBackButton");
        lines.Add("wait 0.3");
        Probe("back");
        lines.Add("tap-button PlayButton");
        lines.Add("wait 2");
        // The tutorial's move, the one that wins the level.
        lines.Add("tap-handle 0");
        lines.Add("wait 0.7");
        lines.Add("tap-anchor 2");
        Probe("tap");
        Follow("won", 4.0);
        lines.Add("screenshot " + stem + "-finish.png");
        lines.Add("wait 1");
        lines.Add("tap-button NextButton");
        Probe("next");
        Follow("loading", 3.0);
        lines.Add("wait 1");
        lines.Add("tap-button MenuButton");
        Probe("home");
        Follow("menu", 1.5);
        string script = stem + ".script";
        File.WriteAllLines(script, lines);

        var run = DesktopProcess.Run(d, Timeout, ["--fixed-step", "--no-edge-pass", "--size", $"{width}x{height}", "--script", script]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var all = order.Select(o => new ProbeAt(o.Phase, 0, JsonDocument.Parse(File.ReadAllText(o.File))))
            .Select(p => p with { Time = p.Doc.RootElement.GetProperty("time").GetDouble() }).ToList();
        ProbeAt One(string phase) => all.Single(p => p.Phase == phase);
        List<ProbeAt> Many(string phase) => all.Where(p => p.Phase == phase).ToList();

        // LEVELS on the title opens the map; its home button goes back to the title.
        Assert.True(One("title").Shows("StartScreen/Column/StartLevelsButton"));
        Assert.True(One("map").Shows("LevelMap/"));
        Assert.False(One("back").Shows("LevelMap/"));
        Assert.True(One("back").Shows("StartScreen/"));

        // The probe after a tap is drawn in the frame after it; the tap counts from a frame earlier still.
        double tapped = One("tap").Time - 2.0 / 60.0;
        var card = Many("won").FirstOrDefault(p => p.Shows("FinishPanel/"));
        Assert.True(card is not null, "the finish card did not show within 4 s of the winning tap");
        Assert.InRange(card.Time - tapped, 0.0, 3.5);

        double next = One("next").Time - 2.0 / 60.0;
        var playable = Many("loading").FirstOrDefault(p => p.HandlesActive && p.CameraResting && !p.Shows("LoadingCover/") && !p.Shows("FinishPanel/"));
        Assert.True(playable is not null, "the next level was not playable within 3 s of NEXT LEVEL");
        Assert.InRange(playable.Time - next, 1.7 + 0.5, 2.3);
        Assert.True(playable.Shows("GameScreen/"));
        // The cover showed while the level was built, and only then.
        Assert.Contains(Many("loading"), p => p.Shows("LoadingCover/"));
        Assert.DoesNotContain(Many("loading").Where(p => p.Time > playable.Time), p => p.Shows("LoadingCover/"));

        // HOME builds nothing: the main menu comes up with no loading cover.
        Assert.All(Many("menu"), p => Assert.False(p.Shows("LoadingCover/"), $"the loading cover shows {p.Time - One("home").Time:F2} s after HOME"));
        Assert.True(Many("menu")[^1].Shows("MainMenu/"));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheFinishCardFollowsACarryAcrossAWholeSixAnchorRowInAWindow(int width, int height)
    {
        string d = display.Require();
        string levels = LongCarryLevel.Write();
        try
        {
            string stem = Path.Combine(DesktopProcess.OutDir, string.Create(CultureInfo.InvariantCulture, $"pace-long-carry-{width}x{height}"));
            string probes = stem + "-probes";
            if (Directory.Exists(probes)) Directory.Delete(probes, recursive: true);
            string before = Path.Combine(probes, "before.json");
            var lines = new List<string> { "wait 1.5", "tap-button PlayButton", "wait 2", "probe " + before,
                $"tap-handle {LongCarryLevel.ScriptHandle}", "wait 0.3", $"tap-anchor {LongCarryLevel.ScriptAnchor}" };
            var files = new List<string>();
            for (int i = 0; i <= 45; i++)
            {
                string file = Path.Combine(probes, string.Create(CultureInfo.InvariantCulture, $"{i:D4}.json"));
                files.Add(file);
                lines.Add("probe " + file);
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"wait {Step}"));
            }
            lines.Add("screenshot " + stem + "-finish.png");
            string script = stem + ".script";
            File.WriteAllLines(script, lines);

            var run = DesktopProcess.Run(d, Timeout, ["--fixed-step", "--size", $"{width}x{height}", "--levels", levels, "--script", script]);
            Assert.True(run.ExitCode == 0, run.ToString());
            var all = files.Select(f => new ProbeAt("won", 0, JsonDocument.Parse(File.ReadAllText(f))))
                .Select(p => p with { Time = p.Doc.RootElement.GetProperty("time").GetDouble() }).ToList();
            // The move carried the handle from the row's one end to its other end, and it won.
            var start = JsonDocument.Parse(File.ReadAllText(before)).RootElement;
            float X(JsonElement e) => e.GetProperty("world")[0].GetSingle();
            var from = start.GetProperty("anchors")[LongCarryLevel.ScriptFrom];
            var to = start.GetProperty("anchors")[LongCarryLevel.ScriptAnchor];
            Assert.Equal(X(from), X(start.GetProperty("handles")[LongCarryLevel.ScriptHandle]), 0.05f);
            Assert.Equal(5 * GameSettings.Default.anchorSpacing, MathF.Abs(X(to) - X(from)), 0.05f);
            Assert.Equal(X(to), X(all[^1].Doc.RootElement.GetProperty("handles")[LongCarryLevel.ScriptHandle]), 0.05f);
            // The first probe is drawn in the frame after the tap; the tap counts from a frame earlier still.
            double tapped = all[0].Time - 2.0 / 60.0;
            var card = all.FirstOrDefault(p => p.Shows("FinishPanel/"));
            Assert.True(card is not null, "the finish card did not show within 4.5 s of the winning tap");
            Assert.InRange(card.Time - tapped, 0.0, 3.5);
        }
        finally
        {
            Directory.Delete(levels, recursive: true);
        }
    }
}
