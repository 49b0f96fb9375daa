using System.Globalization;
using System.Text.Json;
using Knotless.Bot;
using Knotless.Solver;
using Knotless.Tests.Game;

namespace Knotless.Tests.Desktop;

/// <summary>
/// The first three levels played in a real window from the keys alone: Enter on the title plays, Right chooses a
/// handle and Enter lifts it, Right chooses an anchor and Enter drops it there, and Enter on the finish card is NEXT
/// LEVEL. The keys are worked out first in a headless game of the same build, which plays each island in its fewest
/// moves through the same keys; the window replays them on its fixed clock, with time to spare before every move.
/// The probes (read with no edge pass) show the handle lifted, each level finished in par with its record saved, and
/// the fourth level loaded.
/// </summary>
[Collection(SecondDisplayCollection.Name)]
public sealed class KeyPlayWindowTests(DisplayFixture display)
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    const int Levels = 3;
    const float Frame = HeadlessGame.Frame;

    [Theory]
    [InlineData("540x960")]
    [InlineData("1280x720")]
    public void TheFirstThreeLevelsAreFinishedAndTheNextLoadedWithKeysOnly(string size)
    {
        string d = display.Require();
        string stem = Path.Combine(DesktopProcess.OutDir, "key-play-" + size);
        string data = Path.Combine(Path.GetTempPath(), "knotless-keys-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        string script = stem + ".txt";
        var phases = new List<string> { "lifted", "next" };
        for (int level = 1; level <= Levels; level++) phases.Add("finished-" + level);
        foreach (var phase in phases) File.Delete($"{stem}-{phase}.json");
        File.WriteAllLines(script, RecordKeys(stem));
        try
        {
            var run = DesktopProcess.Run(d, Timeout, data, ["--fixed-step", "--no-edge-pass", "--size", size, "--script", script]);
            Assert.True(run.ExitCode == 0, run.ToString());

            using (var lifted = Probe(stem, "lifted"))
            {
                Assert.Equal("LEVEL 1", Text(lifted, "GameScreen/Column/LevelLabel"));
                Assert.Single(Handles(lifted), h => h.GetProperty("lifted").GetBoolean());
            }
            for (int level = 1; level <= Levels; level++)
            {
                using var finished = Probe(stem, "finished-" + level);
                Assert.Equal("NEXT LEVEL", Text(finished, "FinishPanel/Column/Card/NextButton/Label"));
                Assert.Equal("SCORE: 1000", Text(finished, "FinishPanel/Column/Card/LevelScoreText"));
                Assert.DoesNotContain(Handles(finished), h => h.GetProperty("lifted").GetBoolean());
            }
            using (var next = Probe(stem, "next"))
            {
                Assert.Equal("LEVEL " + (Levels + 1), Text(next, "GameScreen/Column/LevelLabel"));
                Assert.Null(Text(next, "FinishPanel/Column/Card/NextButton/Label"));
                Assert.NotEmpty(Handles(next));
                Assert.All(Handles(next), h => Assert.True(h.GetProperty("resting").GetBoolean()));
            }
            // The records of the finished levels were kept: the next level to play is the fourth, with three stars on
            // each of the first three.
            using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
            Assert.Equal(Levels, saved.RootElement.GetProperty(PlayerSO.CurrentLevelKey).GetInt32());
            for (int level = 0; level < Levels; level++)
                Assert.Equal(3, saved.RootElement.GetProperty(LevelStars.KeyPrefix + level.ToString(CultureInfo.InvariantCulture)).GetInt32());
        }
        finally
        {
            File.Delete(script);
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The window script: the keys a headless game of the shipped levels needs to play the first
    /// <see cref="Levels"/> levels in their fewest moves, each at the game time it pressed it (plus the slack the
    /// window's frame-by-frame loads need), with the probes the test reads.</summary>
    static List<string> RecordKeys(string stem)
    {
        var lines = new List<string>();
        using var g = HeadlessGame.Create(GameContent.Load(), seed: 1, store: new MemorySettingsStore());
        var ui = g.Game.UIManager;
        var control = g.Game.ControlManager;
        var flow = g.Game.GameManager;
        var selection = g.Game.Controller.GetComponent<KeyboardSelection>()!;
        int pending = 0;
        void Flush()
        {
            if (pending > 0) lines.Add(string.Create(CultureInfo.InvariantCulture, $"wait {pending * Frame:0.####}"));
            pending = 0;
        }
        void Run(float seconds)
        {
            int frames = (int)MathF.Ceiling(seconds / Frame);
            for (int i = 0; i < frames; i++) g.Host.Step(Frame);
            pending += frames;
        }
        void RunUntil(Func<bool> reached, string what, float slack)
        {
            for (int i = 0; i < 60 * 20 && !reached(); i++)
            {
                g.Host.Step(Frame);
                pending++;
            }
            Assert.True(reached(), what);
            Run(slack);
        }
        void Key(string name, PlayActions action)
        {
            Flush();
            g.Input.PressActions(action);
            g.Host.Step(Frame);
            lines.Add("key " + name);
        }
        bool Finished() => ui.finishGamePanel is { ActiveInHierarchy: true };
        bool Playable() => selection.InPlay && control.Phase == ControlPhase.Idle && flow.InPlay is { IsActive: true, IsSimulated: true };

        Run(1.5f);
        Key("enter", PlayActions.Confirm);                                  // PLAY on the title
        for (int level = 1; level <= Levels; level++)
        {
            RunUntil(Playable, $"level {level} never came into play", 1.0f);
            while (!Finished())
            {
                if (!Playable())
                {
                    // An island was freed: its figures walk, and the next island comes into play a few seconds on.
                    RunUntil(() => Finished() || Playable(), $"level {level}: the next island never came into play", 0.6f);
                    continue;
                }
                var layout = TapMoves.Read(g);
                var plan = LevelSolver.Solve(layout.Puzzle);
                Assert.True(plan.Solvable, $"level {level}: the island in play cannot be solved");
                if (plan.MoveCount == 0)
                {
                    // The island is free; its figures walk and the next one comes into play.
                    RunUntil(() => Finished() || (Playable() && LevelSolver.Solve(TapMoves.Read(g).Puzzle).MoveCount > 0),
                        $"level {level}: the next island never came into play", 0.6f);
                    continue;
                }
                var handle = layout.HandleOf(plan.Moves[0].Rope)!;
                var anchor = layout.Anchors[plan.Moves[0].Anchor];
                for (int i = 0; i < 8 && selection.Focus != handle; i++) Key("right", PlayActions.Right);
                Assert.Same(handle, selection.Focus);
                Key("enter", PlayActions.Confirm);                          // lift
                Assert.Same(handle, control.SelectedHandle);
                if (lines.Count(l => l == "key enter") == 2)
                {
                    Run(0.3f);
                    Flush();
                    lines.Add($"probe {stem}-lifted.json");
                }
                for (int i = 0; i < 10 && selection.Focus != anchor; i++) Key("right", PlayActions.Right);
                Assert.Same(anchor, selection.Focus);
                Key("enter", PlayActions.Confirm);                          // drop
                RunUntil(() => control.Phase == ControlPhase.Idle, $"level {level}: the move never ended", 0.6f);
            }
            Run(1.0f);
            Flush();
            lines.Add($"probe {stem}-finished-{level}.json");
            Key("enter", PlayActions.Confirm);                              // NEXT LEVEL
        }
        RunUntil(Playable, "the level after the last never came into play", 1.0f);
        Flush();
        lines.Add($"probe {stem}-next.json");
        lines.Add("quit");
        return lines;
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
