using System.Globalization;
using System.Text.Json;

namespace Knotless.Tests.Desktop;

/// <summary>The hint's pointer hand as it appears in the window's screenshots, on the fourth shipped level (not a
/// tutorial, so no other pointer shows): over the hinted handle after the hint button is pressed, then over a free
/// anchor once that handle is lifted.</summary>
[Collection(SecondDisplayCollection.Name)]
public sealed class HintDrawingTests(DisplayFixture display)
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheHintHandHoversOverTheHandleThenOverTheAnchorToCarryItTo(int width, int height)
    {
        string d = display.Require();
        string size = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");
        string[] start = ["wait 1.5", "tap-button PlayButton", "wait 1.5", $"screenshot hint-none-{size}.png", "tap-button HintButton", "wait 0.5", $"screenshot hint-handle-{size}.png"];
        Run(d, size, start);
        var (none, noneProbe) = Load($"hint-none-{size}");
        var (first, probe) = Load($"hint-handle-{size}");
        var handles = probe.RootElement.GetProperty("handles").EnumerateArray().Select((h, i) => (h, i)).Where(x => x.h.GetProperty("active").GetBoolean()).ToList();
        Assert.True(handles.Count >= 2, "the first island should have several ropes");
        var anchors = probe.RootElement.GetProperty("anchors").EnumerateArray().Where(a => a.GetProperty("active").GetBoolean()).ToList();
        double k = PixelsPerUnit(anchors[0], anchors[1], first, probe);

        int before = handles.Max(x => WhiteAbove(none, Screen(x.h, none, noneProbe), k));
        Assert.True(before < 100, $"a hand shows before the hint was asked for: {before} white pixels over a handle");
        var counts = handles.Select(x => (x.i, n: WhiteAbove(first, Screen(x.h, first, probe), k))).OrderByDescending(x => x.n).ToList();
        Assert.True(counts[0].n > 300 && counts[1].n < counts[0].n / 3,
            $"the hand should hover over one handle: white pixels over handles {string.Join(", ", counts.Select(c => $"{c.i}: {c.n}"))}");
        int hinted = counts[0].i;

        // The same run again (fixed steps), now lifting the hinted handle.
        Run(d, size, [.. start, $"tap-handle {hinted.ToString(CultureInfo.InvariantCulture)}", "wait 0.6", $"screenshot hint-anchor-{size}.png"]);
        var (lifted, liftedProbe) = Load($"hint-anchor-{size}");
        Assert.True(liftedProbe.RootElement.GetProperty("handles")[hinted].GetProperty("lifted").GetBoolean(), "the hinted handle was not lifted");
        var free = liftedProbe.RootElement.GetProperty("anchors").EnumerateArray()
            .Where(a => a.GetProperty("active").GetBoolean() && !a.GetProperty("occupied").GetBoolean()).ToList();
        var over = free.Select(a => WhiteAbove(lifted, Screen(a, lifted, liftedProbe), k)).OrderDescending().ToList();
        Assert.True(over.Count > 0 && over[0] > 300, $"the hand should hover over a free anchor once the handle is lifted: {string.Join(", ", over)}");
        int overHandle = WhiteAbove(lifted, Screen(liftedProbe.RootElement.GetProperty("handles")[hinted], lifted, liftedProbe), k);
        Assert.True(overHandle < over[0] / 3, $"the hand still hovers over the lifted handle: {overHandle} white pixels there, {over[0]} over the anchor");
    }

    /// <summary>On the 53rd level the first hint is the rightmost handle of a six-anchor row, close to the window's
    /// right side on a tall window: the hand comes from the other side, all of it in the window, over that handle.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 900)]
    public void TheHandOverTheRightmostHandleStaysInTheWindow(int width, int height)
    {
        string d = display.Require();
        string size = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");
        Run(d, size, ["wait 1.5", "tap-button PlayButton", "wait 1.5", "tap-button HintButton", "wait 0.5", $"screenshot hint-edge-{size}.png"], level: 52);
        var (img, probe) = Load($"hint-edge-{size}");
        var handles = probe.RootElement.GetProperty("handles").EnumerateArray().Where(h => h.GetProperty("active").GetBoolean()).ToList();
        var rightmost = handles.MaxBy(h => h.GetProperty("screen")[0].GetDouble());
        var spot = Screen(rightmost, img, probe);
        Assert.True(spot.X > img.Width * 0.85, $"the rightmost handle is at {spot}, not near the window's side");
        // The hand's fill: pure white pixels in the band above the handle, and none in the window's last columns.
        int band = (int)(height * 0.2);
        int near = 0, atSide = 0;
        for (int y = Math.Max(0, spot.Y - band); y < Math.Min(img.Height, spot.Y + 10); y++)
            for (int x = Math.Max(0, spot.X - band); x < img.Width; x++)
            {
                var p = img.Pixel(x, y);
                if (p.R < 250 || p.G < 250 || p.B < 250) continue;
                near++;
                if (x >= img.Width - 3) atSide++;
            }
        Assert.True(near > 300, $"no hand over the rightmost handle: {near} white pixels");
        Assert.True(atSide == 0, $"the hand reaches the window's side: {atSide} white pixels in its last columns");
    }

    static void Run(string display, string size, string[] lines, int level = 3)
    {
        string data = Path.Combine(Path.GetTempPath(), "knotless-hint-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // The fourth level with coins to pay for a hint, as a player who got there would have.
            File.WriteAllText(Path.Combine(data, "settings.json"), string.Create(CultureInfo.InvariantCulture, $"{{ \"playerCurrentLevel\": {level}, \"playerCoins\": 50 }}"));
            string script = Path.Combine(DesktopProcess.OutDir, $"hint-{size}.script");
            File.WriteAllLines(script, lines);
            var run = DesktopProcess.Run(display, Timeout, data, ["--fixed-step", "--size", size, "--script", script]);
            Assert.True(run.ExitCode == 0, run.ToString());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Pure white pixels (the hand's fill) in the box a pointer 4 units over and 1 to the screen's right of a
    /// spot covers.</summary>
    static int WhiteAbove(PngImage img, (int X, int Y) spot, double k)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)(spot.Y - 7 * k)); y < (int)(spot.Y - 1.5 * k); y++)
            for (int x = Math.Max(0, (int)(spot.X - k)); x < Math.Min(img.Width, (int)(spot.X + 3 * k)); x++)
            {
                var p = img.Pixel(x, y);
                if (p.R >= 245 && p.G >= 245 && p.B >= 245) n++;
            }
        return n;
    }

    static double PixelsPerUnit(JsonElement a, JsonElement b, PngImage img, JsonDocument probe)
    {
        var (wa, wb) = (a.GetProperty("world"), b.GetProperty("world"));
        double world = Math.Sqrt(Enumerable.Range(0, 3).Sum(i => Math.Pow(wa[i].GetDouble() - wb[i].GetDouble(), 2)));
        var (sa, sb) = (Screen(a, img, probe), Screen(b, img, probe));
        return Math.Sqrt(Math.Pow(sa.X - sb.X, 2) + Math.Pow(sa.Y - sb.Y, 2)) / world;
    }

    static (PngImage, JsonDocument) Load(string name)
    {
        var img = PngImage.Load(Path.Combine(DesktopProcess.OutDir, name + ".png"));
        var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(DesktopProcess.OutDir, name + ".json")));
        return (img, json);
    }

    /// <summary>The item's projected point in image pixels, for the window size the probe reports.</summary>
    static (int X, int Y) Screen(JsonElement item, PngImage img, JsonDocument probe)
    {
        Assert.True(item.GetProperty("onScreen").GetBoolean(), $"{item.GetProperty("name").GetString()} is off screen");
        var s = item.GetProperty("screen");
        double k = img.Width / probe.RootElement.GetProperty("screen")[0].GetDouble();
        return (Math.Clamp((int)Math.Round(s[0].GetDouble() * k), 0, img.Width - 1), Math.Clamp((int)Math.Round(s[1].GetDouble() * k), 0, img.Height - 1));
    }
}
