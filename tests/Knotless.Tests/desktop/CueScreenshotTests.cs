using System.Globalization;
using System.Text.Json;
using Knotless.Desktop.Render;
using Knotless.Engine;

namespace Knotless.Tests.Desktop;

/// <summary>
/// The interaction cues as the player sees them in the window, on shipped levels without a tutorial pointer, at a
/// portrait and a landscape size: each figure's emblem shows on the side the camera sees, upright and of its own
/// shape, and a lifted yellow handle is outlined all round in both inks while the free anchors stand on inked pads.
/// Screenshots are kept in tests/Knotless.Tests/out.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class CueScreenshotTests(DisplayFixture display)
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 1280, 720 } };

    static readonly string[] Start = ["wait 1.5", "tap-button PlayButton", "wait 3"];

    /// <summary>Where the figures are looked at: standing on the first island of the thirteenth level, one of each
    /// of four colours; or balancing on their ropes over the water on the first level, once its one move is made.</summary>
    public static TheoryData<int, int, string> FigureScenes => new()
    {
        { 540, 960, "island" }, { 1280, 720, "island" },
        { 540, 960, "ropes" }, { 1280, 720, "ropes" },
    };

    [Theory]
    [MemberData(nameof(FigureScenes))]
    public void EveryFiguresEmblemShowsOnTheSideTheCameraSees(int width, int height, string where)
    {
        var (img, probe) = where == "island"
            ? Shot("cue-emblems", width, height, 12, Start)
            : Shot("cue-emblems-ropes", width, height, 0, [.. Start, "tap-handle 0", "wait 0.5", "tap-anchor 3", "wait 1.68"]);
        double k = PixelsPerUnit(probe);
        var meeples = probe.RootElement.GetProperty("meeples").EnumerateArray().Where(m => m.GetProperty("emblem").GetString() != "none").ToList();
        if (where == "island")
            Assert.Equal(["circle", "diamond", "square", "triangle"], meeples.Select(m => m.GetProperty("emblem").GetString()).Order());
        else
        {
            Assert.Equal(2, meeples.Count);
            Assert.All(meeples, m => Assert.True(m.GetProperty("balance").GetBoolean(), $"the {m.GetProperty("colour").GetString()} figure is not on its rope"));
        }
        foreach (var m in meeples)
        {
            var colour = Colour(m);
            string emblem = m.GetProperty("emblem").GetString()!;
            // The figure's box on screen: about a unit high over its feet and 0.7 units wide.
            var (fx, fy) = Screen(m);
            var box = (X0: fx - 0.4 * k, Y0: fy - 1.3 * k, X1: fx + 0.4 * k, Y1: fy + 0.1 * k);
            var ink = CueInks.InkOn(colour);
            var blob = LargestBlob(img, box, p => Near(p, ink, 40));
            int inked = blob.Count;
            int body = Count(img, box, p => Near(p, colour, 70));
            // An emblem about a third of a unit across: a good part of its area shows in ink.
            double emblemArea = Math.Pow(0.37 * k, 2) * 0.5;
            Assert.True(inked >= emblemArea * 0.4, $"the {colour.ToHex()} figure at ({fx:F0}, {fy:F0}) shows {inked} emblem pixels (an emblem covers about {emblemArea:F0})");
            // The emblem sits on the figure and leaves most of its colour to be seen.
            Assert.True(body > inked, $"the {colour.ToHex()} figure shows {body} pixels of its colour beside {inked} of its emblem");
            // Its outline tells the shape: how much of its bounding box it fills, and how low its weight lies (a
            // triangle standing on its base is heavy at the bottom; one on its head, or turned, is not).
            var (fill, low) = Outline(blob);
            // A small square loses its corners to the edge smoothing and a circle gains some, so the bands meet
            // half way between them.
            string seen = fill >= 0.835 ? "square" : fill >= 0.66 ? "circle" : low >= 0.58 ? "triangle" : "diamond";
            Assert.True(seen == emblem, $"the {colour.ToHex()} figure's {emblem} looks like a {seen} (fills {fill:F2} of its box, weight at {low:F2} of its height)");
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void ALiftedYellowHandleIsOutlinedAllRoundAndTheFreeAnchorsStandOnPads(int width, int height)
    {
        // The third level: the yellow rope's handle is the third, and two anchors of the start row are free.
        var (img, probe) = Shot("cue-lift", width, height, 2, [.. Start, "tap-handle 2", "wait 0.6"]);
        double k = PixelsPerUnit(probe);
        var handle = probe.RootElement.GetProperty("handles")[2];
        Assert.Equal("#F0E442", handle.GetProperty("colour").GetString());
        Assert.True(handle.GetProperty("lifted").GetBoolean(), "the yellow handle was not lifted");

        // Around the knob: its grip is about a unit across, a little over the handle's point.
        var (hx, hy) = Screen(handle);
        var box = (X0: hx - 1.3 * k, Y0: hy - 1.8 * k, X1: hx + 1.3 * k, Y1: hy + 0.8 * k);
        var (inner, outer) = CueInks.LiftBands(Colour(handle));
        var (cx, cy) = Centroid(img, box, p => Near(p, inner, 40));
        int innerSectors = Sectors(img, box, cx, cy, 0.4 * k, p => Near(p, inner, 40));
        int outerSectors = Sectors(img, box, cx, cy, 0.4 * k, p => Near(p, outer, 40));
        Assert.True(innerSectors >= 7, $"the outline's inner band shows in {innerSectors} of 8 directions around the handle at ({cx:F0}, {cy:F0})");
        Assert.True(outerSectors >= 6, $"the outline's outer band shows in {outerSectors} of 8 directions around the handle at ({cx:F0}, {cy:F0})");

        // Each free anchor of the island in play but the one the handle left stands on a pad with an inked rim.
        var hw = handle.GetProperty("world");
        int pads = 0;
        foreach (var a in probe.RootElement.GetProperty("anchors").EnumerateArray())
        {
            if (!a.GetProperty("active").GetBoolean() || a.GetProperty("occupied").GetBoolean()) continue;
            var aw = a.GetProperty("world");
            if (Math.Abs(aw[0].GetDouble() - hw[0].GetDouble()) < 0.1 && Math.Abs(aw[2].GetDouble() - hw[2].GetDouble()) < 0.1) continue;
            var (ax, ay) = Screen(a);
            var around = (X0: ax - 0.8 * k, Y0: ay - 0.6 * k, X1: ax + 0.8 * k, Y1: ay + 0.6 * k);
            var rim = CueInks.Dark;
            int n = Count(img, around, p => Near(p, rim, 40));
            Assert.True(n >= 0.3 * k, $"the free anchor {a.GetProperty("name").GetString()} at ({ax:F0}, {ay:F0}) shows {n} pixels of a pad's rim");
            pads++;
        }
        Assert.True(pads >= 2, $"only {pads} free anchors were checked");
    }

    (PngImage, JsonDocument) Shot(string name, int width, int height, int level, string[] script) =>
        DesktopProcess.LevelShot(display.Require(), Timeout, name, width, height, level, script);

    static Rgba Colour(JsonElement item)
    {
        Assert.True(Rgba.TryParseHex(item.GetProperty("colour").GetString(), out var c));
        return c;
    }

    static (double X, double Y) Screen(JsonElement item)
    {
        Assert.True(item.GetProperty("onScreen").GetBoolean(), $"{item.GetProperty("name").GetString()} is off screen");
        var s = item.GetProperty("screen");
        return (s[0].GetDouble(), s[1].GetDouble());
    }

    /// <summary>Screen pixels per world unit along the start row of the island in play.</summary>
    static double PixelsPerUnit(JsonDocument probe)
    {
        var row = probe.RootElement.GetProperty("anchors").EnumerateArray().Where(a => a.GetProperty("active").GetBoolean()).Take(2).ToList();
        Assert.Equal(2, row.Count);
        var (wa, wb) = (row[0].GetProperty("world"), row[1].GetProperty("world"));
        double world = Math.Sqrt(Enumerable.Range(0, 3).Sum(i => Math.Pow(wa[i].GetDouble() - wb[i].GetDouble(), 2)));
        var (sa, sb) = (Screen(row[0]), Screen(row[1]));
        return Math.Sqrt(Math.Pow(sa.X - sb.X, 2) + Math.Pow(sa.Y - sb.Y, 2)) / world;
    }

    static bool Near((byte R, byte G, byte B) p, Rgba c, int within) =>
        Math.Abs(p.R - c.R * 255f) <= within && Math.Abs(p.G - c.G * 255f) <= within && Math.Abs(p.B - c.B * 255f) <= within;

    static IEnumerable<(int X, int Y)> Pixels(PngImage img, (double X0, double Y0, double X1, double Y1) box)
    {
        for (int y = Math.Max(0, (int)box.Y0); y < Math.Min(img.Height, (int)box.Y1); y++)
            for (int x = Math.Max(0, (int)box.X0); x < Math.Min(img.Width, (int)box.X1); x++)
                yield return (x, y);
    }

    static int Count(PngImage img, (double, double, double, double) box, Func<(byte R, byte G, byte B), bool> match) =>
        Pixels(img, box).Count(q => match(img.Pixel(q.X, q.Y)));

    /// <summary>The largest 4-connected group of matching pixels in the box.</summary>
    static List<(int X, int Y)> LargestBlob(PngImage img, (double, double, double, double) box, Func<(byte R, byte G, byte B), bool> match)
    {
        var left = Pixels(img, box).Where(q => match(img.Pixel(q.X, q.Y))).ToHashSet();
        var best = new List<(int X, int Y)>();
        while (left.Count > 0)
        {
            var first = left.First();
            left.Remove(first);
            var blob = new List<(int X, int Y)>();
            var stack = new Stack<(int X, int Y)>([first]);
            while (stack.TryPop(out var p))
            {
                blob.Add(p);
                foreach (var q in new[] { (p.X + 1, p.Y), (p.X - 1, p.Y), (p.X, p.Y + 1), (p.X, p.Y - 1) })
                    if (left.Remove(q)) stack.Push(q);
            }
            if (blob.Count > best.Count) best = blob;
        }
        return best;
    }

    /// <summary>The share of its bounding box a blob fills, and where its centroid lies down the box (0 top, 1 bottom).</summary>
    static (double Fill, double Low) Outline(List<(int X, int Y)> blob)
    {
        Assert.NotEmpty(blob);
        int x0 = blob.Min(p => p.X), x1 = blob.Max(p => p.X), y0 = blob.Min(p => p.Y), y1 = blob.Max(p => p.Y);
        double h = y1 - y0 + 1;
        return (blob.Count / ((x1 - x0 + 1) * h), (blob.Average(p => p.Y) - y0 + 0.5) / h);
    }

    static (double X, double Y) Centroid(PngImage img, (double, double, double, double) box, Func<(byte R, byte G, byte B), bool> match)
    {
        var hits = Pixels(img, box).Where(q => match(img.Pixel(q.X, q.Y))).ToList();
        Assert.True(hits.Count > 0, "no pixel of the outline's inner band near the lifted handle");
        return (hits.Average(q => q.X), hits.Average(q => q.Y));
    }

    /// <summary>In how many of eight directions around (cx, cy) a matching pixel lies at least <paramref name="from"/> away.</summary>
    static int Sectors(PngImage img, (double, double, double, double) box, double cx, double cy, double from, Func<(byte R, byte G, byte B), bool> match)
    {
        var seen = new bool[8];
        foreach (var (x, y) in Pixels(img, box))
        {
            double dx = x - cx, dy = y - cy;
            if (dx * dx + dy * dy < from * from || !match(img.Pixel(x, y))) continue;
            int s = (int)Math.Floor((Math.Atan2(dy, dx) + Math.PI) / (Math.PI / 4)) & 7;
            seen[s] = true;
        }
        return seen.Count(b => b);
    }
}
