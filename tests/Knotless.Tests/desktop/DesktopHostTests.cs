/*
 * Runs the desktop program as a child process and checks it from outside: its exit code, its
 * messages, the files it leaves in a data folder and the pictures it saves. The drawing tests
 * mostly drive it with a script of waits, taps and screenshots. Each scripted picture has a JSON
 * description of the scene beside it; Load reads the two together, ScreenPoint turns an item's
 * reported position into an image pixel, and the colour helpers judge what is drawn there. Tests
 * of the first level go through PlayFirstLevel with one common script, so their pictures have
 * fixed names. A null display means that the run gets none.
 */
using System.Text.Json;

using static Knotless.Tests.Desktop.PixelColour;

namespace Knotless.Tests.Desktop;

/// <summary>The window host run as a child process: exit codes, messages and what it draws.</summary>
[Collection(SecondDisplayCollection.Name)]
public sealed class DesktopHostTests(DisplayFixture display)
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [Fact]
    public void WithoutADisplayItFailsWithOneClearLine()
    {
        var run = DesktopProcess.Run(null, Timeout, "--frames", "5");
        Assert.True(run.ExitCode == 69, run.ToString());
        // Without Trim the closing line break would give a second, empty entry and Assert.Single
        // would fail on a correct message.
        var lines = run.Stderr.Trim().Split('\n');
        Assert.Single(lines);
        Assert.Contains("cannot open a window", lines[0]);
        Assert.DoesNotContain("Exception", run.Stderr);
    }

    [Fact]
    public void ADisplayWithoutOpenGlIsReportedInsteadOfCrashing()
    {
        // The returned display is not used: the run below gets a server of its own, started with
        // the GLX extension switched off, so that a window system is there but OpenGL is not.
        display.Require();
        var (server, noGl, problem) = DisplayFixture.StartXvfb("-extension", "GLX");
        // Without a server there is nothing to test, so the reason it did not start becomes the
        // failure message.
        if (noGl is null) Assert.Fail(problem);
        try
        {
            var run = DesktopProcess.Run(noGl, Timeout, "--frames", "5");
            Assert.True(run.ExitCode == 69, run.ToString());
            // The server is stopped in the finally block because a failed assertion throws, and
            // the server process would otherwise outlive the test.
            Assert.Contains("offers no OpenGL", run.Stderr);
        }
        finally { DisplayFixture.Stop(server); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADisplayWithoutOpenGl33IsReportedInsteadOfCrashing(bool afterAGoodStart)
    {
        // Mesa told to offer OpenGL 3.0 refuses the 3.3 context, and the window library would crash on that. A first
        // start tries the window in a child process; a start after one whose window opened (the mark of it kept) skips
        // that, and the guard on the window's opening ends it with the same line.
        string d = display.Require();
        // A new folder for each case means that no mark of an earlier window can be in it. The
        // false case therefore is a true first start, and the true case has to earn its mark with
        // a good run.
        string data = Path.Combine(Path.GetTempPath(), "knotless-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (afterAGoodStart)
            {
                var good = DesktopProcess.Run(d, Timeout, data, ["--frames", "1"]);
                // The mark is a precondition of the second run. If it were missing, that run would
                // take the first-start path and both cases would test the same thing.
                Assert.True(good.ExitCode == 0 && File.Exists(Path.Combine(data, "window-opened")), good.ToString());
            }
            // The override reaches only the run it is passed to; the good start above runs without
            // it and so gets its window.
            var old = new Dictionary<string, string> { ["MESA_GL_VERSION_OVERRIDE"] = "3.0" };
            var run = DesktopProcess.Run(d, Timeout, data, old, ["--frames", "5"]);
            Assert.True(run.ExitCode == 69, run.ToString());
            // The match stops after "GLX: ", since the detail that follows may differ between
            // drivers. The finally block checks for the folder first because the test never
            // creates it itself.
            Assert.Contains($"cannot open a window: the display '{d}' could not give an OpenGL 3.3 window (GLX: ", run.Stderr);
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
    }

    /// <summary>
    /// The first value is the exit code: 64 where an option or its value is refused, 65 where the
    /// script file does not exist. 10000 is the first level number over the limit of 9999, so it
    /// pins the boundary, while 999999 lies far beyond it. The remaining values of each row are
    /// collected into args.
    /// </summary>
    [Theory]
    [InlineData(64, "unknown option", "--bogus")]
    [InlineData(64, "--frames", "--frames", "zero")]
    [InlineData(64, "--size", "--size", "20x20")]
    [InlineData(65, "--script no-such-script.txt: it does not exist", "--script", "no-such-script.txt")]
    [InlineData(64, "--level 999999 is too large; it needs a level number of at most 9999", "--autoplay", "1", "--headless", "--level", "999999")]
    [InlineData(64, "--level 10000 is too large; it needs a level number of at most 9999", "--autoplay", "1", "--headless", "--level", "10000")]
    public void BadArgumentsAreRefusedBeforeAnyWindowOpens(int code, string message, params string[] args)
    {
        // No display is given: a refusal must come before the window would be opened.
        var run = DesktopProcess.Run(null, Timeout, args);
        Assert.True(run.ExitCode == code, run.ToString());
        Assert.Contains(message, run.Stderr);
        // Lines of a .NET stack trace begin this way, so an exception that reached the console
        // would be caught here even if the expected message were also printed.
        Assert.DoesNotContain("   at ", run.Stderr);
    }

    [Fact]
    public void VersionNamesTheBuildWithNoWindow()
    {
        // Run on the JIT here; .ci/native-check asks both native builds for their instruction set.
        var run = DesktopProcess.Run(null, Timeout, "--version");
        Assert.True(run.ExitCode == 0, run.ToString());
        // Both ends of the pattern are anchored, so nothing else may be printed to standard
        // output. Hardware or software depends on the machine, and either is accepted.
        Assert.Matches(@"^Knotless \d+\.\d+\.\d+, JIT build \(256-bit vectors in (hardware|software)\)$", run.Stdout.Trim());
    }

    [Fact]
    public void SmokeRunsSixtyFramesAndWritesAScreenshotThatIsNotOneColour()
    {
        string d = display.Require();
        string png = Path.Combine(DesktopProcess.OutDir, "smoke.png");
        // A picture left by an earlier run would otherwise be loaded below and could pass for this
        // one. File.Delete does nothing when the file is absent.
        File.Delete(png);
        var run = DesktopProcess.Run(d, Timeout, "--frames", "60", "--screenshot", png);
        Assert.True(run.ExitCode == 0, run.ToString());
        var img = PngImage.Load(png);
        // The shape is compared and not the size, because the picture may have more pixels than
        // the window. 540 by 960 and 1080 by 1920 both give 0.5625.
        Assert.Equal(540.0 / 960.0, img.Width / (double)img.Height, 3);
        var colours = new HashSet<(byte, byte, byte)>();
        // Every seventh pixel in both directions is enough: a 540 by 960 picture gives 78 columns
        // by 138 rows, 10764 samples.
        for (int y = 0; y < img.Height; y += 7)
            for (int x = 0; x < img.Width; x += 7) colours.Add(img.Pixel(x, y));
        Assert.True(colours.Count > 50, $"only {colours.Count} distinct colours in {png}");
    }

    /// <summary>Script lines that start the first starter level from its start screen.</summary>
    static readonly string[] StartLevel = ["wait 1.5", "tap-button PlayButton", "wait 1"];

    /// <summary>The first level played through in the default window, with a screenshot at four moments: the level's
    /// start, the handle lifted, the figures crossing and the level complete (kept as pictures in out/). The tests
    /// that look at the level's start read the first of them.</summary>
    static readonly string[] PlayThrough = [.. StartLevel, "screenshot play-1-start.png", "tap-handle 0", "wait 0.6", "screenshot play-2-lifted.png",
        "tap-anchor 2", "wait 2", "screenshot play-3-crossing.png", "wait 14", "screenshot play-4-complete.png"];

    /// <summary>
    /// The callers must keep to this one script and these arguments, because they then load the
    /// pictures by the names PlayThrough gives them. A change to a wait or a tap there moves the
    /// moments that several tests look at.
    /// </summary>
    static DesktopRun PlayFirstLevel(string display) =>
        SharedRun.Run(display, Timeout, Path.Combine(DesktopProcess.OutDir, "play.script"), PlayThrough, "--level", "0", "--fixed-step");

    [Theory]
    [InlineData("--level", "0")]
    [InlineData("--demo")]
    public void EveryRopeShowsItsOwnColourAtItsMiddleAndEveryHandleIsDrawn(params string[] scene)
    {
        string d = display.Require();
        bool demo = scene[0] == "--demo";
        // The first level at its start is the first frame the play-through looks at.
        string name = demo ? "ropesdemo" : "play-1-start";
        var run = demo
            ? SharedRun.Run(d, Timeout, Path.Combine(DesktopProcess.OutDir, name + ".script"), ["wait 1.5", $"screenshot {name}.png"], [.. scene, "--fixed-step"])
            : PlayFirstLevel(d);
        Assert.True(run.ExitCode == 0, run.ToString());
        var (img, probe) = Load(name);
        var ropes = probe.RootElement.GetProperty("ropes");
        // Without this check a scene with no ropes would skip the loop and pass.
        Assert.True(ropes.GetArrayLength() > 0, "the scene has no ropes");
        foreach (var rope in ropes.EnumerateArray())
        {
            var (x, y) = ScreenPoint(rope, img);
            var want = Hex(rope.GetProperty("colour").GetString()!);
            var got = img.Pixel(x, y);
            // Hue is compared and not the exact colour, since light and shade change a rope's
            // brightness. The saturation limit is needed beside it: a nearly grey pixel still has
            // some hue, which could match by chance.
            Assert.True(HueDistance(want, got) < 25f && Saturation(got) > 0.25f,
                $"rope {rope.GetProperty("name").GetString()} at ({x},{y}): pixel {got} does not have the rope's hue {want}");
        }
        // A pixel near the top left corner stands for the background. A handle's pixel must differ
        // from it by more than 40, summed over the three channels.
        var background = img.Pixel(2, 2);
        foreach (var h in probe.RootElement.GetProperty("handles").EnumerateArray())
        {
            var (x, y) = ScreenPoint(h, img);
            Assert.True(ColourDistance(img.Pixel(x, y), background) > 40,
                $"handle {h.GetProperty("name").GetString()} at ({x},{y}) is drawn as background {background}");
        }
    }

    /// <summary>
    /// Reads only the scene description, not the picture: the active handles give a map from colour
    /// to emblem, and the figures and anchors are then held against that map.
    /// </summary>
    [Fact]
    public void EachRopeColourHasItsOwnEmblemOnHandlesAnchorsAndFigures()
    {
        string d = display.Require();
        var run = PlayFirstLevel(d);
        Assert.True(run.ExitCode == 0, run.ToString());
        var (_, probe) = Load("play-1-start");
        var root = probe.RootElement;
        var byColour = new Dictionary<string, string>();
        foreach (var h in root.GetProperty("handles").EnumerateArray().Where(h => h.GetProperty("active").GetBoolean()))
        {
            string emblem = h.GetProperty("emblem").GetString()!;
            Assert.NotEqual("none", emblem);
            // TryAdd returns false for a colour already in the map, so this also requires that no
            // two active handles share a colour.
            Assert.True(byColour.TryAdd(h.GetProperty("colour").GetString()!, emblem));
        }
        Assert.True(byColour.Count >= 2, "the first level should have ropes of two colours");
        // Two colours sharing an emblem would leave fewer distinct values than entries, for
        // example one circle for two colours: 1 against 2.
        Assert.Equal(byColour.Count, byColour.Values.Distinct().Count());
        // Figures and the anchors a rope rests on show the emblem of that rope's colour; free anchors show none.
        foreach (var item in root.GetProperty("meeples").EnumerateArray().Concat(root.GetProperty("anchors").EnumerateArray()))
        {
            string colour = item.GetProperty("colour").GetString()!;
            // A colour that no active handle has is expected to show no emblem, which is how free
            // anchors are covered without asking whether they are occupied.
            string expected = byColour.TryGetValue(colour, out var e) ? e : "none";
            Assert.True(expected == item.GetProperty("emblem").GetString(), $"{item.GetProperty("name").GetString()} ({colour}) shows {item.GetProperty("emblem").GetString()}, not {expected}");
        }
    }

    [Fact]
    public void EscapeLeavesTheLevelForTheMenuAndQuitsFromThere()
    {
        string d = display.Require();
        string script = Path.Combine(DesktopProcess.OutDir, "escape.script");
        // The assertions below rest on whether these files exist, so leftovers of an earlier run
        // would falsify both of them.
        foreach (var f in new[] { "escape-menu.png", "escape-never.png" }) File.Delete(Path.Combine(DesktopProcess.OutDir, f));
        // The first picture can only be taken if the window outlives the first Escape. The second
        // Escape must end the program during the following wait, before the script reaches its
        // last line.
        File.WriteAllLines(script, [.. StartLevel, "key escape", "wait 1", "screenshot escape-menu.png", "key escape", "wait 2", "screenshot escape-never.png"]);
        var run = DesktopProcess.Run(d, Timeout, "--level", "0", "--fixed-step", "--no-edge-pass", "--script", script);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(Path.Combine(DesktopProcess.OutDir, "escape-menu.png")), "the first Escape (in the level) closed the window");
        Assert.False(File.Exists(Path.Combine(DesktopProcess.OutDir, "escape-never.png")), "the second Escape (in the menu) did not quit");
    }

    [Fact]
    public void TheFirstLevelPlaysThroughToItsEnd()
    {
        string d = display.Require();
        var run = PlayFirstLevel(d);
        Assert.True(run.ExitCode == 0, run.ToString());
        var (_, start) = Load("play-1-start");
        var (_, crossing) = Load("play-3-crossing");
        var (_, end) = Load("play-4-complete");
        static IEnumerable<JsonElement> Meeples(JsonDocument d) => d.RootElement.GetProperty("meeples").EnumerateArray();
        // Assert.All passes on an empty list, so the start must be shown to have figures before
        // anything is said of them all.
        Assert.NotEmpty(Meeples(start));
        Assert.All(Meeples(start), m => Assert.False(m.GetProperty("walking").GetBoolean()));
        // One walking figure is enough here, as they need not all set off together; at the end
        // every one must have finished.
        Assert.Contains(Meeples(crossing), m => m.GetProperty("walking").GetBoolean());
        Assert.All(Meeples(end), m => Assert.True(m.GetProperty("finished").GetBoolean()));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 1000)]   // narrower than the portrait the camera is framed for
    [InlineData(1280, 720)]
    public void ATappedHandleLiftsAndIsDrawnAboveWhereItRested(int width, int height)
    {
        string d = display.Require();
        // The size is part of the name so that the cases do not overwrite each other's scripts and
        // pictures.
        string name = $"lift-{width}x{height}";
        string script = Path.Combine(DesktopProcess.OutDir, name + ".script");
        File.WriteAllLines(script, [.. StartLevel, $"screenshot {name}-rest.png", "tap-handle 0", "wait 0.8", $"screenshot {name}-up.png"]);
        var run = DesktopProcess.Run(d, Timeout, "--level", "0", "--fixed-step", "--size", $"{width}x{height}", "--script", script);
        Assert.True(run.ExitCode == 0, run.ToString());
        var (restImg, rest) = Load(name + "-rest");
        var (upImg, up) = Load(name + "-up");
        var before = rest.RootElement.GetProperty("handles")[0];
        var after = up.RootElement.GetProperty("handles")[0];
        Assert.False(before.GetProperty("lifted").GetBoolean());
        Assert.True(after.GetProperty("lifted").GetBoolean(), "the tap did not lift handle 0");
        // The window's width has to be passed on, because ScreenPoint otherwise assumes 540. For a
        // 1280 pixel picture of a 1280 wide window the scale would then be about 2.37 instead of
        // 1.
        var (x0, y0) = ScreenPoint(before, restImg, width);
        var (x1, y1) = ScreenPoint(after, upImg, width);
        // Rows are counted from the top, so a higher place has the smaller y.
        Assert.True(y1 < y0 - 20, $"lifted handle at y={y1}, resting at y={y0}");
        // The knob is really drawn there: its own colour family at its new place, and the old place shows something else.
        var colour = Hex(after.GetProperty("colour").GetString()!);
        // The search is centred 6 pixels above the projected point and reaches 8 each way, so it
        // covers rows y1 - 14 to y1 + 2. The resting frame is searched only 2 pixels each way, so
        // that something of a like hue nearby does not count as the handle.
        Assert.True(NearHue(upImg, x1, y1 - 6, colour), $"no pixel of the handle's hue near ({x1},{y1}) in the lifted frame");
        Assert.False(NearHue(restImg, x1, y1 - 6, colour, radius: 2), $"the resting frame already has the handle's colour at ({x1},{y1})");
    }

    [Fact]
    public void TheWindowOpensAtItsRememberedSizeAndRemembersItOnExit()
    {
        string d = display.Require();
        string data = Path.Combine(Path.GetTempPath(), "knotless-place-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // The settings must be in place before the program starts. 600 by 800 differs from the
            // default window's 540 by 960, so a picture of that size shows that the file was
            // followed.
            File.WriteAllText(Path.Combine(data, "settings.json"), """{ "windowX": 30, "windowY": 40, "windowWidth": 600, "windowHeight": 800 }""");
            string png = Path.Combine(DesktopProcess.OutDir, "placement.png");
            var run = DesktopProcess.Run(d, Timeout, data, ["--no-edge-pass", "--frames", "10", "--screenshot", png]);
            Assert.True(run.ExitCode == 0, run.ToString());
            var img = PngImage.Load(png);
            Assert.Equal((600, 800), (img.Width, img.Height));
            using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
            Assert.Equal(600, saved.RootElement.GetProperty("windowWidth").GetInt32());
            Assert.Equal(800, saved.RootElement.GetProperty("windowHeight").GetInt32());
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void AStartWithoutASoundCardSaysSoInOneQuietLine()
    {
        string d = display.Require();
        var run = DesktopProcess.Run(d, Timeout, "--level", "0", "--no-edge-pass", "--frames", "30");
        Assert.True(run.ExitCode == 0, run.ToString());
        // The streams are joined because a sound library's own messages could land on either.
        string all = run.Stdout + run.Stderr;
        Assert.DoesNotContain("ALSA", all, StringComparison.Ordinal);
        Assert.DoesNotContain("AUDIO:", all, StringComparison.Ordinal);
        // On a machine with a sound card nothing is said at all.
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length <= 1, run.ToString());
        if (lines.Length == 1) Assert.Equal("Knotless: sound is off (no sound device found)", lines[0]);
    }

    [Theory]
    // A player's own run reports its first level's start in the player's analytics file.
    [InlineData(true, new[] { "--frames", "90" })]
    // Runs that keep the progress in memory keep the analytics there too.
    [InlineData(false, new[] { "--level", "1", "--frames", "90" })]
    [InlineData(false, new[] { "--autoplay", "1", "--level", "0", "--fixed-step" })]
    public void OnlyThePlayersOwnRunsWriteTheAnalyticsFile(bool writes, string[] args)
    {
        string d = display.Require();
        // The folder is new and empty, so an analytics file found in it afterwards can only come
        // from this run.
        string data = Path.Combine(Path.GetTempPath(), "knotless-analytics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // Only files are read here: the scene needs no edge smoothing.
            var run = DesktopProcess.Run(d, TimeSpan.FromSeconds(180), data, [.. args, "--no-edge-pass"]);
            Assert.True(run.ExitCode == 0, run.ToString());
            string file = Path.Combine(data, "analytics.jsonl");
            // One comparison serves both kinds of run: the file must be there when writes is true
            // and absent when it is false. Its content is read only in the first case, as reading
            // a missing file would throw.
            Assert.Equal(writes, File.Exists(file));
            if (writes) Assert.Contains("00000", File.ReadAllText(file), StringComparison.Ordinal);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    /// <summary>Whether a pixel of <paramref name="colour"/>'s hue lies within <paramref name="radius"/> pixels.</summary>
    static bool NearHue(PngImage img, int x, int y, (byte, byte, byte) colour, int radius = 8)
    {
        // Walks a square of 2 * radius + 1 pixels a side, 17 by 17 for the default of 8, and stops
        // at the first match.
        for (int dy = -radius; dy <= radius; dy++)
            for (int dx = -radius; dx <= radius; dx++)
            {
                // Near the border the position is held inside the picture, so edge pixels may be
                // looked at more than once but none outside is asked for.
                int px = Math.Clamp(x + dx, 0, img.Width - 1), py = Math.Clamp(y + dy, 0, img.Height - 1);
                var p = img.Pixel(px, py);
                if (Saturation(p) > 0.35f && HueDistance(p, colour) < 20f) return true;
            }
        return false;
    }

    /// <summary>
    /// Throws if either file is missing, so callers check the run's exit code first to get the
    /// program's own output as the failure message.
    /// </summary>
    static (PngImage, JsonDocument) Load(string name)
    {
        var img = PngImage.Load(Path.Combine(DesktopProcess.OutDir, name + ".png"));
        var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(DesktopProcess.OutDir, name + ".json")));
        return (img, json);
    }

    /// <summary>The item's projected point in image pixels (the image may be larger than the window on high-DPI screens).</summary>
    static (int X, int Y) ScreenPoint(JsonElement item, PngImage img, double windowWidth = 540)
    {
        // This must come before the clamping below, which would move a point outside the picture
        // onto its border and let a test judge an unrelated pixel.
        Assert.True(item.GetProperty("onScreen").GetBoolean(), $"{item.GetProperty("name").GetString()} is off screen");
        var s = item.GetProperty("screen");
        // One factor serves both axes. A picture 1080 wide of a 540 wide window gives 2, so the
        // point (100, 200) is read at pixel (200, 400).
        double k = img.Width / windowWidth;
        return (Math.Clamp((int)Math.Round(s[0].GetDouble() * k), 0, img.Width - 1), Math.Clamp((int)Math.Round(s[1].GetDouble() * k), 0, img.Height - 1));
    }

    /// <summary>
    /// The sum of the three channel differences, from 0 for equal colours to 765 between black and
    /// white. Bytes are widened to int before subtracting, so a negative difference does not wrap
    /// round.
    /// </summary>
    static int ColourDistance((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}
