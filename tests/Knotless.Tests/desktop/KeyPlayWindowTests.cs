using System.Text.Json;

namespace Knotless.Tests.Desktop;

/// <summary>
/// The first level played in a real window from the keys alone: Enter on the title plays, Right chooses a handle and
/// Enter lifts it, Right chooses an anchor and Enter drops it there, and Enter on the finish card is NEXT LEVEL. The
/// probes (read on the fixed clock, with no edge pass) show the handle lifted, the level finished in par with its
/// record saved, and the second level loaded.
/// </summary>
[Collection(SecondDisplayCollection.Name)]
public sealed class KeyPlayWindowTests(DisplayFixture display)
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    static readonly string[] Keys =
    [
        "wait 1.5", "key enter",                    // PLAY on the title
        "wait 2.5", "key right", "key enter",       // choose a handle and lift it
        "wait 0.3", "probe {0}-lifted.json",
        "key right", "key enter",                   // choose an anchor and drop the handle there
        "wait 5", "probe {0}-finished.json",
        "key enter",                                // NEXT LEVEL on the finish card
        "wait 3", "probe {0}-next.json",
        "quit",
    ];

    [Theory]
    [InlineData("540x960")]
    [InlineData("1280x720")]
    public void TheFirstLevelIsFinishedAndTheNextLoadedWithKeysOnly(string size)
    {
        string d = display.Require();
        string stem = Path.Combine(DesktopProcess.OutDir, "key-play-" + size);
        string data = Path.Combine(Path.GetTempPath(), "knotless-keys-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        string script = stem + ".txt";
        File.WriteAllLines(script, Keys.Select(l => l.Replace("{0}", stem, StringComparison.Ordinal)));
        try
        {
            foreach (var phase in new[] { "lifted", "finished", "next" }) File.Delete($"{stem}-{phase}.json");
            var run = DesktopProcess.Run(d, Timeout, data, ["--fixed-step", "--no-edge-pass", "--size", size, "--script", script]);
            Assert.True(run.ExitCode == 0, run.ToString());

            using (var lifted = Probe(stem, "lifted"))
            {
                Assert.Equal("LEVEL 1", Text(lifted, "GameScreen/Column/LevelLabel"));
                Assert.Single(Handles(lifted), h => h.GetProperty("lifted").GetBoolean());
            }
            using (var finished = Probe(stem, "finished"))
            {
                Assert.Equal("NEXT LEVEL", Text(finished, "FinishPanel/Column/Card/NextButton/Label"));
                Assert.Equal("SCORE: 1000", Text(finished, "FinishPanel/Column/Card/LevelScoreText"));
                Assert.DoesNotContain(Handles(finished), h => h.GetProperty("lifted").GetBoolean());
            }
            using (var next = Probe(stem, "next"))
            {
                Assert.Equal("LEVEL 2", Text(next, "GameScreen/Column/LevelLabel"));
                Assert.Null(Text(next, "FinishPanel/Column/Card/NextButton/Label"));
                Assert.Equal(3, Handles(next).Count);
                Assert.All(Handles(next), h => Assert.True(h.GetProperty("resting").GetBoolean()));
            }
            // The record of the finished level was kept: the next level to play is the second, with three stars on
            // the first.
            using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
            Assert.Equal(1, saved.RootElement.GetProperty(PlayerSO.CurrentLevelKey).GetInt32());
            Assert.Equal(3, saved.RootElement.GetProperty(LevelStars.KeyPrefix + "0").GetInt32());
        }
        finally
        {
            File.Delete(script);
            Directory.Delete(data, recursive: true);
        }
    }

    static JsonDocument Probe(string stem, string phase)
    {
        string file = $"{stem}-{phase}.json";
        Assert.True(File.Exists(file), $"the script stopped before the {phase} probe");
        return JsonDocument.Parse(File.ReadAllText(file));
    }

    static List<JsonElement> Handles(JsonDocument probe) => probe.RootElement.GetProperty("handles").EnumerateArray().ToList();

    /// <summary>The text of the widget at <paramref name="path"/> in the probe, or null when it is not shown.</summary>
    static string? Text(JsonDocument probe, string path)
    {
        foreach (var w in probe.RootElement.GetProperty("widgets").EnumerateArray())
            if (w.GetProperty("path").GetString() == path && w.TryGetProperty("text", out var t)) return t.GetString();
        return null;
    }
}
