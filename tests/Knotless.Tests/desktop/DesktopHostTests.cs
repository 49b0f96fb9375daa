using System.Text.Json;

namespace Knotless.Tests.Desktop;

/// <summary>The window host run as a child process: exit codes, messages and what it draws.</summary>
[Collection(DisplayCollection.Name)]
public sealed class DesktopHostTests(DisplayFixture display)
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [Fact]
    public void WithoutADisplayItFailsWithOneClearLine()
    {
        var run = DesktopProcess.Run(null, Timeout, "--frames", "5");
        Assert.True(run.ExitCode == 69, run.ToString());
        var lines = run.Stderr.Trim().Split('\n');
        Assert.Single(lines);
        Assert.Contains("cannot open a window", lines[0]);
        Assert.DoesNotContain("Exception", run.Stderr);
    }

    [Theory]
    [InlineData(64, "unknown option", "--bogus")]
    [InlineData(64, "--frames", "--frames", "zero")]
    [InlineData(64, "--size", "--size", "20x20")]
    [InlineData(65, "cannot read script", "--script", "no-such-script.txt")]
    public void BadArgumentsAreRefusedBeforeAnyWindowOpens(int code, string message, params string[] args)
    {
        // No display is given: a refusal must come before the window would be opened.
        var run = DesktopProcess.Run(null, Timeout, args);
        Assert.True(run.ExitCode == code, run.ToString());
        Assert.Contains(message, run.Stderr);
        Assert.DoesNotContain("   at ", run.Stderr);
    }

    [Fact]
    public void SmokeRunsSixtyFramesAndWritesAScreenshotThatIsNotOneColour()
    {
        string d = display.Require();
        string png = Path.Combine(DesktopProcess.OutDir, "smoke.png");
        File.Delete(png);
        var run = DesktopProcess.Run(d, Timeout, "--frames", "60", "--screenshot", png);
        Assert.True(run.ExitCode == 0, run.ToString());
        var img = PngImage.Load(png);
        Assert.Equal((540, 960), (img.Width, img.Height));
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < img.Height; y += 7)
            for (int x = 0; x < img.Width; x += 7) colours.Add(img.Pixel(x, y));
        Assert.True(colours.Count > 50, $"only {colours.Count} distinct colours in {png}");
    }

    [Fact]
    public void ScriptedScreenshotsShowEveryRopeInItsOwnColourAndEveryHandle()
    {
        string d = display.Require();
        string script = Path.Combine(DesktopProcess.OutDir, "ropes.script");
        File.WriteAllLines(script, ["wait 1", "screenshot ropes.png"]);
        var run = DesktopProcess.Run(d, Timeout, "--fixed-step", "--script", script);
        Assert.True(run.ExitCode == 0, run.ToString());
        var (img, probe) = Load("ropes");
        var ropes = probe.RootElement.GetProperty("ropes");
        Assert.True(ropes.GetArrayLength() > 0, "the scene has no ropes");
        foreach (var rope in ropes.EnumerateArray())
        {
            var (x, y) = ScreenPoint(rope, img);
            var want = Hex(rope.GetProperty("colour").GetString()!);
            var got = img.Pixel(x, y);
            Assert.True(HueDistance(want, got) < 25f && Saturation(got) > 0.25f,
                $"rope {rope.GetProperty("name").GetString()} at ({x},{y}): pixel {got} does not have the rope's hue {want}");
        }
        var background = img.Pixel(2, 2);
        foreach (var h in probe.RootElement.GetProperty("handles").EnumerateArray())
        {
            var (x, y) = ScreenPoint(h, img);
            Assert.True(ColourDistance(img.Pixel(x, y), background) > 40,
                $"handle {h.GetProperty("name").GetString()} at ({x},{y}) is drawn as background {background}");
        }
    }

    static (PngImage, JsonDocument) Load(string name)
    {
        var img = PngImage.Load(Path.Combine(DesktopProcess.OutDir, name + ".png"));
        var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(DesktopProcess.OutDir, name + ".json")));
        return (img, json);
    }

    /// <summary>The item's projected point in image pixels (the image may be larger than the window on high-DPI screens).</summary>
    static (int X, int Y) ScreenPoint(JsonElement item, PngImage img)
    {
        Assert.True(item.GetProperty("onScreen").GetBoolean(), $"{item.GetProperty("name").GetString()} is off screen");
        var s = item.GetProperty("screen");
        return ((int)Math.Round(s[0].GetDouble()), (int)Math.Round(s[1].GetDouble()));
    }

    static (byte R, byte G, byte B) Hex(string hex) =>
        (Convert.ToByte(hex.Substring(1, 2), 16), Convert.ToByte(hex.Substring(3, 2), 16), Convert.ToByte(hex.Substring(5, 2), 16));

    static float Hue((byte R, byte G, byte B) c)
    {
        float r = c.R / 255f, g = c.G / 255f, b = c.B / 255f;
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b)), d = max - min;
        if (d < 1e-5f) return 0f;
        float h = max == r ? (g - b) / d % 6f : max == g ? (b - r) / d + 2f : (r - g) / d + 4f;
        h *= 60f;
        return h < 0 ? h + 360f : h;
    }

    static float Saturation((byte R, byte G, byte B) c)
    {
        float max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
        return max <= 0 ? 0 : (max - min) / max;
    }

    static float HueDistance((byte, byte, byte) a, (byte, byte, byte) b)
    {
        float d = MathF.Abs(Hue(a) - Hue(b)) % 360f;
        return d > 180f ? 360f - d : d;
    }

    static int ColourDistance((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}
