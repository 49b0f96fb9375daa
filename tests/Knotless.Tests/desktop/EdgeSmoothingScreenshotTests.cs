using System.Globalization;
using System.Text.Json;

namespace Knotless.Tests.Desktop;

/// <summary>
/// Smooth edges in a real window (software-rendered OpenGL, where multisampling is off): the same frame drawn by
/// default and with <c>--no-aa</c>. By default the scene's hard steps between neighbouring pixels (the stairs of
/// an edge) give way to in-between shades, and the interface text, drawn over the smoothed scene, keeps every
/// hard step it had. Screenshots are kept in tests/Knotless.Tests/out.
/// </summary>
[Collection(ThirdDisplayCollection.Name)]
public sealed class EdgeSmoothingScreenshotTests(DisplayFixture display)
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 1280, 720 } };

    /// <summary>A brightness step between neighbouring pixels (0..255) this large is a hard one: the outline of a
    /// rope, a post or an island against the water or the ground.</summary>
    const double HardStep = 120;

    sealed record Frame(PngImage Image, List<(double X, double Y, double W, double H, bool Text)> Widgets);

    Frame Shot(string name, int width, int height, params string[] extra)
    {
        string d = display.Require();
        string png = Path.Combine(DesktopProcess.OutDir, string.Create(CultureInfo.InvariantCulture, $"{name}-{width}x{height}.png"));
        File.Delete(png);
        string script = Path.ChangeExtension(png, ".script");
        // The level in play a moment after PLAY, a handle lifted: ropes, posts and island edges over the water.
        File.WriteAllLines(script, ["wait 1.5", "tap-button PlayButton", "wait 3", "tap-handle 0", "wait 0.5", "screenshot " + png]);
        var run = DesktopProcess.Run(d, Timeout, ["--fixed-step", "--level", "2", "--size", $"{width}x{height}", .. extra, "--script", script]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var img = PngImage.Load(png);
        Assert.Equal((width, height), (img.Width, img.Height));
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.ChangeExtension(png, ".json")));
        var widgets = new List<(double, double, double, double, bool)>();
        foreach (var w in doc.RootElement.GetProperty("widgets").EnumerateArray())
        {
            var b = w.GetProperty("box");
            widgets.Add((b[0].GetDouble(), b[1].GetDouble(), b[2].GetDouble(), b[3].GetDouble(), w.GetProperty("kind").GetString() == "UiText"));
        }
        return new Frame(img, widgets);
    }

    static double Luma(PngImage img, int x, int y)
    {
        var (r, g, b) = img.Pixel(x, y);
        return 0.299 * r + 0.587 * g + 0.114 * b;
    }

    /// <summary>Hard steps to the right and downward neighbour, counted over the pixels <paramref name="counted"/> takes.</summary>
    static int HardSteps(PngImage img, Func<int, int, bool> counted)
    {
        int n = 0;
        for (int y = 0; y + 1 < img.Height; y++)
            for (int x = 0; x + 1 < img.Width; x++)
            {
                if (!counted(x, y)) continue;
                double l = Luma(img, x, y);
                if (Math.Abs(l - Luma(img, x + 1, y)) >= HardStep) n++;
                if (Math.Abs(l - Luma(img, x, y + 1)) >= HardStep) n++;
            }
        return n;
    }

    static bool InAny(Frame f, int x, int y, bool textOnly)
    {
        foreach (var (bx, by, bw, bh, text) in f.Widgets)
            if ((!textOnly || text) && x >= bx - 1 && x <= bx + bw + 1 && y >= by - 1 && y <= by + bh + 1) return true;
        return false;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheSceneIsSmoothedByDefaultAndTheTextStaysSharp(int width, int height)
    {
        var plain = Shot("edges-no-aa", width, height, "--no-aa");
        var smooth = Shot("edges-default", width, height);

        // The scene: every pixel outside the interface's widgets.
        int plainScene = HardSteps(plain.Image, (x, y) => !InAny(plain, x, y, textOnly: false));
        int smoothScene = HardSteps(smooth.Image, (x, y) => !InAny(plain, x, y, textOnly: false));
        Assert.True(plainScene > 500, $"the frame without anti-aliasing has only {plainScene} hard steps; the test scene shows too few edges");
        Assert.True(smoothScene < plainScene * 0.6, $"{smoothScene} hard steps by default against {plainScene} without anti-aliasing: the scene's edges were not smoothed");

        // The text: its glyphs' hard edges all survive.
        int plainText = HardSteps(plain.Image, (x, y) => InAny(plain, x, y, textOnly: true));
        int smoothText = HardSteps(smooth.Image, (x, y) => InAny(plain, x, y, textOnly: true));
        Assert.True(plainText > 200, $"only {plainText} hard steps in the text; the test frame shows too little text");
        Assert.True(smoothText >= plainText * 0.9, $"{smoothText} hard steps in the text by default against {plainText} without anti-aliasing: the text was blurred");
    }
}
