using System.Globalization;
using System.Text.Json;

namespace Knotless.Tests.Desktop;

/// <summary>
/// The anchor a drag would drop onto, lit in the window: on the fourth shipped level a handle is pressed and dragged
/// over a free anchor and held there, and the same run is held instead over open water above the row, where no anchor
/// is in reach. The two screenshots differ around that anchor and nowhere around the other free anchors, which look
/// the same in both (ordinary free anchors while a handle is lifted): only the anchor under the pointer lights, and it
/// shows at the anchor's foot below the held handle, which hides the anchor itself. The highlight's look is left to
/// the renderer, so no colour is assumed. Screenshots are kept in tests/Knotless.Tests/out.
/// </summary>
[Collection(SecondDisplayCollection.Name)]
public sealed class DragTargetScreenshotTests(DisplayFixture display)
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    static readonly string[] Start = ["wait 1.5", "tap-button PlayButton", "wait 2.5"];

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void OnlyTheFreeAnchorUnderTheDraggedHandleLights(int width, int height)
    {
        string d = display.Require();
        string size = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");
        Run(d, size, [.. Start, $"screenshot drag-ready-{size}.png"]);
        using var ready = Json($"drag-ready-{size}");
        var anchors = ready.RootElement.GetProperty("anchors").EnumerateArray().Select((a, i) => (a, i))
            .Where(x => x.a.GetProperty("active").GetBoolean()).ToList();
        var handle = ready.RootElement.GetProperty("handles").EnumerateArray().Select((h, i) => (h, i))
            .First(x => x.h.GetProperty("active").GetBoolean());
        var from = Point(handle.h);
        var free = anchors.Where(x => !x.a.GetProperty("occupied").GetBoolean()).ToList();
        Assert.True(free.Count >= 2, "the first island should have several free anchors");
        // The target: the free anchor farthest from the pressed handle; the others stay ordinary.
        var target = free.MaxBy(x => Distance(Point(x.a), from));
        var spot = Point(target.a);
        double spacing = anchors.Select(x => Point(x.a)).Where(p => p != spot).Min(p => Distance(p, spot));
        // Open water: one and a half anchor spacings up the screen from the target, out of every anchor's reach.
        var away = (X: spot.X, Y: spot.Y - 1.5 * spacing);

        string press = "press-handle " + handle.i.ToString(CultureInfo.InvariantCulture);
        Run(d, size, [.. Start, press, "wait 0.4", $"move-to-anchor {target.i.ToString(CultureInfo.InvariantCulture)}", "wait 0.5", $"screenshot drag-lit-{size}.png", "release"]);
        Run(d, size, [.. Start, press, "wait 0.4", string.Create(CultureInfo.InvariantCulture, $"move {away.X:0.#} {away.Y:0.#}"), "wait 0.5", $"screenshot drag-away-{size}.png", "release"]);
        var lit = PngImage.Load(Path.Combine(DesktopProcess.OutDir, $"drag-lit-{size}.png"));
        var plain = PngImage.Load(Path.Combine(DesktopProcess.OutDir, $"drag-away-{size}.png"));
        using (var litProbe = Json($"drag-lit-{size}"))
            Assert.True(litProbe.RootElement.GetProperty("handles")[handle.i].GetProperty("lifted").GetBoolean(), "the pressed handle is not held up");

        double scale = lit.Width / (double)width;
        int radius = (int)(0.45 * spacing * scale);
        var (changed, area) = Changed(lit, plain, Scaled(spot, scale), radius);
        Assert.True(changed > area / 4, $"the anchor under the dragged handle at {spot} looks the same as without it: {changed} of {area} pixels changed");
        // At the anchor's foot, just below the held handle (which hides the anchor itself), the target no longer
        // looks like the ordinary free anchor it is in the other run: its highlight shows round the handle.
        var foot = Scaled(spot, scale);
        var (footChanged, footArea) = ChangedInBox(lit, plain, foot.X - (int)(0.4 * spacing * scale), foot.Y + (int)(0.1 * spacing * scale),
            (int)(0.8 * spacing * scale), (int)(0.18 * spacing * scale));
        Assert.True(footChanged > footArea / 4, $"the anchor under the dragged handle does not light: {footChanged} of {footArea} pixels at its foot changed");
        foreach (var other in free.Where(x => x.i != target.i))
        {
            var (n, a) = Changed(lit, plain, Scaled(Point(other.a), scale), radius);
            Assert.True(n < a / 100, $"the free anchor at {Point(other.a)} changed too ({n} of {a} pixels) though the pointer is not over it");
        }
    }

    /// <summary>Pixels of the disc of <paramref name="radius"/> around <paramref name="at"/> that differ clearly between
    /// the two images, and the disc's area.</summary>
    static (int changed, int area) Changed(PngImage a, PngImage b, (int X, int Y) at, int radius)
    {
        int changed = 0, area = 0;
        for (int y = Math.Max(0, at.Y - radius); y < Math.Min(a.Height, at.Y + radius); y++)
            for (int x = Math.Max(0, at.X - radius); x < Math.Min(a.Width, at.X + radius); x++)
            {
                if ((x - at.X) * (x - at.X) + (y - at.Y) * (y - at.Y) > radius * radius) continue;
                area++;
                var p = a.Pixel(x, y);
                var q = b.Pixel(x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) changed++;
            }
        return (changed, area);
    }

    /// <summary>Pixels of the box that differ clearly between the two images, and the box's area.</summary>
    static (int changed, int area) ChangedInBox(PngImage a, PngImage b, int left, int top, int w, int h)
    {
        int changed = 0, area = 0;
        for (int y = Math.Max(0, top); y < Math.Min(a.Height, top + h); y++)
            for (int x = Math.Max(0, left); x < Math.Min(a.Width, left + w); x++)
            {
                area++;
                var p = a.Pixel(x, y);
                var q = b.Pixel(x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) changed++;
            }
        return (changed, area);
    }

    static (double X, double Y) Point(JsonElement item)
    {
        Assert.True(item.GetProperty("onScreen").GetBoolean(), $"{item.GetProperty("name").GetString()} is off screen");
        var s = item.GetProperty("screen");
        return (s[0].GetDouble(), s[1].GetDouble());
    }

    static (int X, int Y) Scaled((double X, double Y) p, double scale) => ((int)Math.Round(p.X * scale), (int)Math.Round(p.Y * scale));

    static double Distance((double X, double Y) a, (double X, double Y) b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    static JsonDocument Json(string name) => JsonDocument.Parse(File.ReadAllText(Path.Combine(DesktopProcess.OutDir, name + ".json")));

    static void Run(string display, string size, string[] lines)
    {
        string data = Path.Combine(Path.GetTempPath(), "knotless-drag-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // The twelfth level, as a player who got there would have it: the free anchor the drag does not aim at
            // lies on the other side of the handle, so the rope never passes over it.
            File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"playerCurrentLevel\": 11 }");
            string script = Path.Combine(DesktopProcess.OutDir, $"drag-{size}.script");
            File.WriteAllLines(script, lines);
            var run = DesktopProcess.Run(display, Timeout, data, ["--fixed-step", "--size", size, "--script", script]);
            Assert.True(run.ExitCode == 0, run.ToString());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
