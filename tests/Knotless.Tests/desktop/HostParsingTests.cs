/*
 * Feeds script lines, command-line arguments and aspect ratios straight to the code that
 * interprets them and checks the decisions that come out. The parsers report bad input by
 * returning false with an error text, so refusals are judged by fragments of that text. Accepted
 * input goes a stage further: parsed steps are played by a ScriptRunner against clock times the
 * test supplies, and parsed options are handed to HeadlessRunnerArgs or to DesktopHost's choices
 * about smoothing and drawing. The tests share no state; each parses its own input.
 */
using Knotless.Desktop.Host;

namespace Knotless.Tests.Desktop;

/// <summary>The window host's option and script parsers and its camera fitting, in process.</summary>
public sealed class HostParsingTests
{
    [Theory]
    [InlineData("wait", "'wait' needs seconds", 1)]
    [InlineData("wait -1", "'wait' needs seconds", 1)]
    [InlineData("tap 10", "'tap' needs X and Y", 1)]
    [InlineData("tap-handle x", "'tap-handle' needs an index", 1)]
    [InlineData("tap-anchor -2", "'tap-anchor' needs an index", 1)]
    [InlineData("screenshot", "'screenshot' needs one file name", 1)]
    [InlineData("key q", "'key' needs one of escape, f11, f1, r, left", 1)]
    [InlineData("key left right", "'key' needs one of", 1)]
    [InlineData("tap-button", "'tap-button' needs one button name", 1)]
    [InlineData("wait 1\n# comment\n\njump 3", "unknown command 'jump'", 4)]
    public void ABadScriptLineIsNamedWithFileAndLine(string text, string message, int line)
    {
        // Split keeps empty entries, which the line count relies on. The lines are passed in
        // directly, so "play.txt" serves here as the label the error must begin with.
        bool ok = ScriptRunner.TryParse("play.txt", text.Split('\n'), out _, out string error);
        Assert.False(ok);
        Assert.StartsWith($"play.txt:{line}: ", error);
        Assert.Contains(message, error);
    }

    /// <summary>
    /// A row with PlayActions.None must still parse: the key is valid in a script but stands for no
    /// game action.
    /// </summary>
    [Theory]
    // The window's own keys stay window keys; the play keys become the game's actions.
    [InlineData("escape", PlayActions.None)]
    [InlineData("r", PlayActions.None)]
    [InlineData("left", PlayActions.Left)]
    [InlineData("a", PlayActions.Left)]
    [InlineData("d", PlayActions.Right)]
    [InlineData("w", PlayActions.Up)]
    [InlineData("down", PlayActions.Down)]
    [InlineData("enter", PlayActions.Confirm)]
    [InlineData("space", PlayActions.Confirm)]
    [InlineData("u", PlayActions.Undo)]
    [InlineData("h", PlayActions.Hint)]
    [InlineData("back", PlayActions.Back)]
    public void AScriptKeyIsParsedAndMapsToItsAction(string key, PlayActions action)
    {
        Assert.True(ScriptRunner.TryParse("s", ["key " + key], out var steps, out string error), error);
        // The step keeps the key's name as written, not its action. The parser and
        // KeyActions.Named are therefore separate lookups, and a new key has to be known to both.
        Assert.Equal((ScriptVerb.Key, key), (steps[0].Verb, steps[0].Text));
        Assert.Equal(action, KeyActions.Named(key));
    }

    [Fact]
    public void AScriptPlaysItsStepsWhenTheirWaitsAreOver()
    {
        // The last line carries a trailing comment, which must be stripped along with the spaces
        // before it for the file name to come out as "a.png".
        Assert.True(ScriptRunner.TryParse("s", ["tap-handle 1", "wait 0.5", "tap 10.5 20", "screenshot a.png  # shot"], out var steps, out _));
        var run = new ScriptRunner(steps);
        Assert.True(run.TryNext(0, out var first));
        Assert.Equal((ScriptVerb.TapHandle, 1f), (first.Verb, first.A));
        // This call matters although it yields no step: it reaches the wait at time 0 and so sets
        // its end at 0 + 0.5. Without it the wait would begin at a later call and the times below
        // would shift.
        Assert.False(run.TryNext(0, out _));      // the wait starts
        Assert.False(run.TryNext(0.49, out _));   // still waiting
        // The end of a wait is inclusive: at exactly 0.5 the following step is handed out.
        Assert.True(run.TryNext(0.5, out var tap));
        Assert.Equal((ScriptVerb.Tap, 10.5f, 20f), (tap.Verb, tap.A, tap.B));
        // Steps with no wait between them come out at the same clock time, one per call.
        Assert.True(run.TryNext(0.5, out var shot));
        Assert.Equal((ScriptVerb.Screenshot, "a.png"), (shot.Verb, shot.Text));
        Assert.True(run.IsFinished(0.5));
    }

    /// <summary>
    /// The number after the lines is how many TryNext calls to make, waits included, and the next
    /// is an absolute time on the same clock, not a time since the last step.
    /// </summary>
    [Theory]
    // A script's last wait runs to its end before the script counts as finished.
    [InlineData(new[] { "tap 1 2", "wait 2" }, 2, 1.99, false)]
    [InlineData(new[] { "tap 1 2", "wait 2" }, 2, 2.0, true)]
    [InlineData(new[] { "wait 1", "key f1", "wait 0.5" }, 3, 1.2, false)]
    [InlineData(new[] { "wait 1", "key f1", "wait 0.5" }, 3, 1.5, true)]
    // Without a trailing wait the script is finished once its last step has run.
    [InlineData(new[] { "wait 1", "key f1" }, 2, 1.0, true)]
    public void AScriptEndsOnlyAfterItsTrailingWait(string[] lines, int stepsRun, double at, bool finished)
    {
        Assert.True(ScriptRunner.TryParse("s", lines, out var steps, out _));
        var run = new ScriptRunner(steps);
        double now = 0;
        // Run every step as the host does: each call at the time the previous wait ends.
        for (int taken = 0; taken < stepsRun; taken++)
        {
            // The result is ignored because starting a wait returns false. The loop depends on the
            // wait still being handed out through step, since its length moves the clock on.
            run.TryNext(now, out var step);
            // A wait in last place is started but not added. With "wait 1", "key f1", "wait 0.5"
            // the calls fall at 0, 1 and 1, so the script ends at 1.5 and is unfinished at 1.2.
            if (step.Verb == ScriptVerb.Wait && taken + 1 < stepsRun) now += step.A;
        }
        Assert.Equal(finished, run.IsFinished(at));
    }

    /// <summary>
    /// A refused row names the option its error must mention; the accepted row leaves that column
    /// empty and unread.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "60", "--screenshot", "a.png", "--level", "2", "--size", "1280x720" }, true, "")]
    [InlineData(new[] { "--frames", "0" }, false, "--frames")]
    [InlineData(new[] { "--level" }, false, "--level")]
    [InlineData(new[] { "--size", "1280" }, false, "--size")]
    [InlineData(new[] { "--screenshot" }, false, "--screenshot")]
    public void OptionsParseOrNameTheBadOne(string[] args, bool ok, string named)
    {
        Assert.Equal(ok, HostOptions.Parse(args, out var o, out string error));
        // The expected values are written here rather than in the row, so another accepted row
        // would have to produce these same five.
        if (ok) Assert.Equal((60, "a.png", 2, 1280, 720), (o.Frames, o.Screenshot, o.Level, o.Width, o.Height));
        else Assert.Contains(named, error);
    }

    /// <summary>
    /// Rows cover missing or out-of-range values, options lacking a companion, and options that
    /// exclude each other. 2026-02-30 has the right shape but is no calendar day, and 2023-12-31
    /// falls one day before the first accepted date.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--autoplay", "0" }, "--autoplay needs")]
    [InlineData(new[] { "--autoplay", "two" }, "--autoplay needs")]
    [InlineData(new[] { "--levels" }, "--levels needs a folder")]
    [InlineData(new[] { "--headless" }, "--headless needs --autoplay")]
    [InlineData(new[] { "--autoplay", "1", "--trace" }, "need --autoplay N --headless")]
    [InlineData(new[] { "--autoplay", "1", "--headless", "--seed", "-3" }, "--seed needs")]
    [InlineData(new[] { "--autoplay", "1", "--headless", "--random-moves", "0" }, "--random-moves needs")]
    [InlineData(new[] { "--autoplay", "1", "--script", "s.txt" }, "--autoplay and --script")]
    [InlineData(new[] { "--demo", "--levels", "dir" }, "--demo plays no levels")]
    [InlineData(new[] { "--autoplay", "1", "--headless", "--screenshot", "a.png" }, "--screenshot needs one")]
    [InlineData(new[] { "--autoplay", "1", "--headless", "--size", "800x600" }, "--size needs one")]
    [InlineData(new[] { "--check-levels", "--autoplay", "1" }, "--check-levels checks every level")]
    [InlineData(new[] { "--check-levels", "--screenshot", "a.png" }, "--screenshot needs one")]
    [InlineData(new[] { "--write-icon" }, "--write-icon needs a file name")]
    [InlineData(new[] { "--write-icon", "i.png", "--level", "2" }, "--write-icon writes the icon and exits")]
    [InlineData(new[] { "--version", "--level", "2" }, "--version prints the build and exits; it goes alone")]
    [InlineData(new[] { "--no-aa", "--msaa" }, "--no-aa turns every kind of anti-aliasing off")]
    [InlineData(new[] { "--edge-pass", "--no-aa" }, "--no-aa turns every kind of anti-aliasing off")]
    [InlineData(new[] { "--msaa", "--edge-pass" }, "--msaa and --edge-pass each smooth the edges")]
    [InlineData(new[] { "--autoplay", "1", "--headless", "--no-edge-pass" }, "--no-edge-pass needs one")]
    [InlineData(new[] { "--daily" }, "--daily needs a day written YYYY-MM-DD")]
    [InlineData(new[] { "--daily", "2026-02-30" }, "(not '2026-02-30')")]
    [InlineData(new[] { "--daily", "2023-12-31" }, "from 2024-01-01")]
    [InlineData(new[] { "--daily", "2026-12-31", "--level", "2" }, "--daily and --level each choose the level")]
    [InlineData(new[] { "--daily", "2026-12-31", "--levels", "dir" }, "--daily plays the daily puzzle")]
    [InlineData(new[] { "--draw-every-frame", "--script", "s.txt" }, "--draw-every-frame goes with --fixed-step")]
    [InlineData(new[] { "--autoplay", "1", "--headless", "--fixed-step", "--draw-every-frame" }, "needs one")]
    public void AutoplayAndLevelOptionsThatCannotWorkAreRefused(string[] args, string message)
    {
        Assert.False(HostOptions.Parse(args, out _, out string error));
        Assert.Contains(message, error);
    }

    /// <summary>
    /// Level 1 becomes "--from 2" because the runner counts from one; with no --level, no --from is
    /// passed. The second row also shows that the output order does not follow the input order and
    /// that a folder name with a space stays one argument.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--autoplay", "3", "--headless" }, new[] { "--autoplay", "3", "--headless" })]
    [InlineData(new[] { "--headless", "--level", "1", "--autoplay", "2", "--levels", "my levels" },
        new[] { "--autoplay", "2", "--headless", "--levels", "my levels", "--from", "2" })]
    [InlineData(new[] { "--autoplay", "1", "--headless", "--seed", "7", "--trace", "--random-moves", "40" },
        new[] { "--autoplay", "1", "--headless", "--seed", "7", "--trace", "--random-moves", "40" })]
    [InlineData(new[] { "--daily", "2026-12-31", "--autoplay", "1", "--headless" }, new[] { "--autoplay", "1", "--headless", "--daily", "2026-12-31" })]
    public void HeadlessAutoplayHandsTheRunnerItsOptionsWithLevelsCountedFromOne(string[] args, string[] runner)
    {
        Assert.True(HostOptions.Parse(args, out var o, out string error), error);
        Assert.Equal(runner, o.HeadlessRunnerArgs());
    }

    [Fact]
    public void WindowedAutoplayTakesTheWindowOptions()
    {
        Assert.True(HostOptions.Parse(["--autoplay", "2", "--levels", "d", "--level", "1", "--fixed-step", "--size", "800x600"], out var o, out string error), error);
        // Level stays 1 as typed; only the headless arguments shift it. The size merely has to be
        // accepted, as width and height are not compared.
        Assert.Equal((2, false, "d", 1, true), (o.Autoplay, o.Headless, o.LevelsFolder, o.Level, o.FixedStep));
    }

    /// <summary>
    /// No row expects both kinds of smoothing. Refusing the edge pass on a software rasteriser
    /// leaves neither, because the refusal does not switch multisampling on.
    /// </summary>
    [Theory]
    // Nothing asked: multisampling where a GPU draws, the edge pass on a CPU rasteriser.
    [InlineData(new string[0], false, true, false)]
    [InlineData(new string[0], true, false, true)]
    // Multisampling asked for or refused: the edge pass takes the other side.
    [InlineData(new[] { "--msaa" }, true, true, false)]
    [InlineData(new[] { "--no-msaa" }, false, false, true)]
    // The edge pass asked for turns multisampling off, which it would waste; refused, the usual choice stays.
    [InlineData(new[] { "--edge-pass" }, false, false, true)]
    [InlineData(new[] { "--no-edge-pass" }, false, true, false)]
    [InlineData(new[] { "--no-edge-pass" }, true, false, false)]
    [InlineData(new[] { "--no-edge-pass", "--msaa" }, true, true, false)]
    [InlineData(new[] { "--edge-pass", "--no-msaa" }, false, false, true)]
    // --no-aa: neither, wherever it runs.
    [InlineData(new[] { "--no-aa" }, false, false, false)]
    [InlineData(new[] { "--no-aa" }, true, false, false)]
    public void EdgesAreSmoothedByDefaultAndTheOptionsChooseHow(string[] args, bool softwareGl, bool msaa, bool edgePass)
    {
        Assert.True(HostOptions.Parse(args, out var o, out string error), error);
        Assert.Equal((msaa, edgePass), DesktopHost.ChooseAntiAliasing(o, softwareGl));
    }

    /// <summary>
    /// The scripted column is passed separately from the arguments, so it must be kept true by hand
    /// in just the rows that contain --script.
    /// </summary>
    [Theory]
    // Scripted or frame-counted runs on the fixed clock draw in full only the frames a screenshot or probe reads.
    [InlineData(new[] { "--fixed-step", "--script", "s.txt" }, true, true)]
    [InlineData(new[] { "--fixed-step", "--frames", "30", "--screenshot", "a.png" }, false, true)]
    [InlineData(new[] { "--fixed-step", "--autoplay", "1" }, false, true)]
    // Every frame is drawn: on the wall clock, when asked, when measured, and when a player plays on the fixed clock.
    [InlineData(new[] { "--script", "s.txt" }, true, false)]
    [InlineData(new[] { "--fixed-step", "--draw-every-frame", "--script", "s.txt" }, true, false)]
    [InlineData(new[] { "--fixed-step", "--measure" }, false, false)]
    [InlineData(new[] { "--fixed-step" }, false, false)]
    public void OnlyRunsOnTheFixedClockLeaveFramesNobodyLooksAtUndrawn(string[] args, bool scripted, bool dry)
    {
        Assert.True(HostOptions.Parse(args, out var o, out string error), error);
        Assert.Equal(dry, DesktopHost.DrawsOnlyLookedAtFrames(o, scripted));
    }

    [Theory]
    [InlineData(9f / 16f)]
    [InlineData(0.4f)]
    [InlineData(0.25f)]
    public void NarrowWindowsWidenTheViewSoTheIslandStaysAsWide(float aspect)
    {
        const float authored = 50f;
        float fov = CameraFit.Fit(authored, aspect);
        // Dividing by 360 halves the full vertical angle and converts degrees to radians in one
        // go. For 50 degrees at 9/16 this gives tan 25° × 0.5625, about 0.262; at aspect 0.4 the
        // view must open to roughly 66.5 degrees to match it.
        static float HalfWidth(float fovY, float a) => MathF.Tan(fovY * MathF.PI / 360f) * a;
        Assert.Equal(HalfWidth(authored, 9f / 16f), HalfWidth(fov, aspect), 3);
    }

    /// <summary>
    /// Equality is exact here, without the three-decimal tolerance used for narrow windows: the
    /// authored angle must come back unchanged. A square window already counts as wide.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(16f / 9f)]
    public void WideWindowsKeepTheAuthoredView(float aspect) => Assert.Equal(50f, CameraFit.Fit(50f, aspect));
}
