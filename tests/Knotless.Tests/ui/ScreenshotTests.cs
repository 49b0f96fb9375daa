/*
 * Runs the UiShot program in its own process for each window size and screen state, then judges
 * the two files it leaves: a PNG of the window and a JSON file of the same base name that lists
 * the widgets with their boxes, colours and texts. The test takes positions and colours from the
 * JSON and looks for them in the PNG, so layout and drawing are checked against each other. Run
 * starts the process and must succeed before either file is read; Box, Hex and Distance turn the
 * JSON values into pixels and colour differences.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Knotless.Tests.Desktop;

namespace Knotless.Tests.UI;

/// <summary>The screens drawn in a real window (under the shared Xvfb display): every expected label is where the
/// layout puts it and its glyphs are there in its colour. Screenshots are kept in tests/Knotless.Tests/out.</summary>
[Collection(ThirdDisplayCollection.Name)]
public sealed class ScreenshotTests(DisplayFixture display)
{
    /// <summary>
    /// Two sizes times five states give ten cases. Each state needs a key in Expected, or the
    /// lookup in the test throws.
    /// </summary>
    public static TheoryData<int, int, string> Cases()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (540, 960), (1280, 720) })
            foreach (var state in new[] { "start", "game", "finish", "moves", "stars" }) data.Add(w, h, state);
        return data;
    }

    /// <summary>
    /// Names must match the JSON's "name" exactly. A null text accepts whatever non-empty word is
    /// shown, for labels without one fixed wording.
    /// </summary>
    static readonly Dictionary<string, (string Name, string? Text)[]> Expected = new()
    {
        ["start"] = new (string, string?)[] { ("Column/Title", "KNOTLESS"), ("BestPill/LevelBestScore", "BEST SCORE: 56"), ("PlayButton/Label", "PLAY"),
            ("CoinCounter/PlayerCoins", "1234"), ("Column/Version", "v0.1.0") },
        ["game"] = new (string, string?)[] { ("Column/LevelLabel", "LEVEL 1"), ("Column/ScoreText", "0"), ("SessionCompleted/Word", null),
            ("CoinCounter/PlayerCoins", "1234") },
        ["finish"] = new (string, string?)[] { ("Ribbon/WinLevelText", null), ("Card/LevelScoreText", "SCORE: 77"), ("Card/BestScoreText", "BEST SCORE: 77"),
            ("Reward/LevelCoins", "25"), ("NextButton/Label", "NEXT LEVEL"), ("NewBestScore/Label", "NEW BEST!") },
        ["moves"] = new (string, string?)[] { ("Column/ScoreText", "1000"), ("Column/MovesText", "MOVES 2 / PAR 3"), ("Column/ScoreCaption", "SCORE") },
        ["stars"] = new (string, string?)[] { ("Card/LevelScoreText", "SCORE: 900"), ("Card/BestScoreText", "BEST SCORE: 900") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void LabelsAreDrawnWhereTheLayoutPutsThem(int width, int height, string state)
    {
        string d = display.Require();
        string png = Path.Combine(DesktopProcess.OutDir, $"screens-{state}-{width}x{height}.png");
        // Removes the picture of an earlier run, so a tool that draws nothing cannot pass on an
        // old file. A missing file is no error here.
        File.Delete(png);
        Run(d, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture), state, png);

        var img = PngImage.Load(png);
        Assert.Equal((width, height), (img.Width, img.Height));
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.ChangeExtension(png, ".json")));
        // The font is only demanded where it is installed at this path; elsewhere the check is
        // skipped.
        if (File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"))
            Assert.True(doc.RootElement.GetProperty("trueTypeFont").GetBoolean());
        var widgets = doc.RootElement.GetProperty("widgets").EnumerateArray().ToList();
        // Labels are encoded once; frames that change no string encode nothing.
        Assert.Equal(doc.RootElement.GetProperty("textEncodingsAfterFirstFrame").GetInt32(), doc.RootElement.GetProperty("textEncodingsAfterLastFrame").GetInt32());

        foreach (var (name, text) in Expected[state])
        {
            var w = widgets.FirstOrDefault(e => e.GetProperty("name").GetString() == name && e.GetProperty("kind").GetString() == "UiText");
            // JsonElement is a struct, so when no widget matches, FirstOrDefault returns an
            // element of kind Undefined, not null.
            Assert.True(w.ValueKind == JsonValueKind.Object, $"label {name} is not drawn on the {state} screen");
            string shown = w.GetProperty("text").GetString()!;
            if (text is not null) Assert.Equal(text, shown);
            Assert.NotEmpty(shown);
            var box = Box(w);
            Assert.True(box.X >= 0 && box.Y >= 0 && box.X + box.W <= width && box.Y + box.H <= height, $"{name} at {box} leaves the window");
            var colour = Hex(w.GetProperty("colour").GetString()!);
            int inColour = 0, total = 0;
            for (int y = box.Y; y < box.Y + box.H; y++)
                for (int x = box.X; x < box.X + box.W; x++)
                {
                    total++;
                    if (Distance(img.Pixel(x, y), colour) < 40) inColour++;
                }
            // Glyphs: a fair number of pixels in the label's colour, but far from a filled box.
            Assert.True(inColour >= 8 && inColour < total * 0.8, $"{name} '{shown}' at {box}: {inColour} of {total} pixels in its colour {colour}");
        }

        if (state == "moves")
        {
            // The moves line shares the score's row and neither covers the other.
            var score = Box(widgets.First(e => e.GetProperty("name").GetString() == "Column/ScoreText"));
            var moves = Box(widgets.First(e => e.GetProperty("name").GetString() == "Column/MovesText"));
            // With the score at X 10, Y 20 and size 80x40, the moves line must start at X 89 or
            // later and have its centre between Y 20 and 60.
            Assert.True(moves.X >= score.X + score.W - 1 && Math.Abs(moves.Y + moves.H / 2 - (score.Y + score.H / 2)) <= score.H / 2,
                $"moves line at {moves}, score at {score}");
        }

        if (state == "stars")
        {
            // Two of the three stars in gold, the third empty, each drawn where its box is.
            var stars = widgets.Where(e => e.GetProperty("name").GetString()!.StartsWith("Stars/Star", StringComparison.Ordinal)).ToList();
            Assert.Equal(3, stars.Count);
            var gold = Hex(ScoreWidgets.EarnedStar.ToHex());
            var earned = stars.Select(e => Distance(Hex(e.GetProperty("colour").GetString()!), gold) < 10).ToList();
            // Relies on the tool listing the stars from first to third. The colours come from the
            // JSON; the loop below then checks that the picture agrees.
            Assert.Equal(new[] { true, true, false }, earned);
            foreach (var star in stars)
            {
                var b = Box(star);
                var colour = Hex(star.GetProperty("colour").GetString()!);
                var centre = img.Pixel(b.X + b.W / 2, b.Y + b.H / 2);
                Assert.True(Distance(centre, colour) < 40, $"{star.GetProperty("name").GetString()} at {b}: centre {centre}, colour {colour}");
            }
        }

        if (state == "game")
        {
            var bar = widgets.First(e => e.GetProperty("kind").GetString() == "UiSlider");
            var b = Box(bar);
            int cy = b.Y + b.H / 2;
            // Samples the bar's middle row on either side of its 60 % fill: a bar 200 pixels wide
            // is filled up to 120, so offset 60 must be green and offset 180 must not.
            Assert.True(Green(img.Pixel(b.X + (int)(b.W * 0.3f), cy)), "the progress bar is not filled at 30 %");
            Assert.False(Green(img.Pixel(b.X + (int)(b.W * 0.9f), cy)), "the progress bar is filled at 90 % of a 60 % bar");
        }
    }

    /// <summary>Runs the screen-drawing tool on <paramref name="display"/> with <paramref name="args"/>; fails the test unless it exits 0 within 90 s.</summary>
    internal static void Run(string display, params string[] args)
    {
        // The tool's assembly has to lie beside the test assembly.
        string dll = Path.Combine(AppContext.BaseDirectory, "UiShot.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = DesktopProcess.OutDir,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Without the Wayland variable, the window toolkit has only the X display set below to
        // open on. LIBGL_ALWAYS_SOFTWARE makes Mesa render on the CPU, so no graphics card is
        // needed.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["DISPLAY"] = display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the tool runs. If they were read only after the wait, a
        // tool that filled one would block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90))) { p.Kill(entireProcessTree: true); Assert.Fail("UiShot did not finish in 90 s"); }
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");
    }

    /// <summary>The whole pixels inside a widget's box in the tool's JSON.</summary>
    internal static (int X, int Y, int W, int H) Box(JsonElement w)
    {
        var b = w.GetProperty("box");
        // Rounds inwards, so partly covered edge pixels are left out: X 10.4 with width 20.3 gives
        // X 11 and W 19, since the right edge 30.7 is cut to 30.
        int x = (int)Math.Ceiling(b[0].GetDouble()), y = (int)Math.Ceiling(b[1].GetDouble());
        return (x, y, (int)Math.Floor(b[0].GetDouble() + b[2].GetDouble()) - x, (int)Math.Floor(b[1].GetDouble() + b[3].GetDouble()) - y);
    }

    /// <summary>
    /// Expects a leading sign and two hex digits per channel: "#FF8000" gives 255, 128, 0. A
    /// shorter string throws.
    /// </summary>
    static (byte R, byte G, byte B) Hex(string hex) =>
        (Convert.ToByte(hex.Substring(1, 2), 16), Convert.ToByte(hex.Substring(3, 2), 16), Convert.ToByte(hex.Substring(5, 2), 16));

    /// <summary>
    /// Sum of the channel differences, from 0 to 765: (250, 200, 0) and (240, 205, 10) are 25
    /// apart.
    /// </summary>
    static int Distance((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>
    /// Green must stand out from both other channels, so white and grey fail, while (60, 180, 90)
    /// passes with 180 above both 100 and 120.
    /// </summary>
    static bool Green((byte R, byte G, byte B) c) => c.G > c.R + 40 && c.G > c.B + 30;
}
