using System.Globalization;
using System.Text.Json;
using Knotless.Desktop.Render;
using Knotless.Engine;

using static Knotless.Tests.Desktop.PixelColour;

namespace Knotless.Tests.Desktop;

/// <summary>The tutorial pointer and the untangle burst as they appear in the window's screenshots.</summary>
[Collection(DisplayCollection.Name)]
public sealed class EffectsDrawingTests(DisplayFixture display)
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <summary>The tutorial start and end anchors of the first shipped level (indices among the first island's start anchors).</summary>
    static (int Start, int End) TutorialAnchors(string file = "001.json")
    {
        using var level = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameContent.ShippedAssetsFolder, "levels", file)));
        var l = level.RootElement.GetProperty("level");
        Assert.True(l.GetProperty("isTutorialLevel").GetBoolean(), $"level {file} is no longer a tutorial");
        return (l.GetProperty("tutorialStartAnchor").GetInt32(), l.GetProperty("tutorialEndAnchor").GetInt32());
    }

    /// <summary>The handle (in scene order, as tap-handle counts) of the rope of a level's first island that starts on
    /// <paramref name="anchor"/>.</summary>
    static int HandleOnAnchor(string file, int anchor)
    {
        using var level = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameContent.ShippedAssetsFolder, "levels", file)));
        var ropes = level.RootElement.GetProperty("level").GetProperty("islands")[1].GetProperty("ropes").EnumerateArray().ToList();
        return ropes.FindIndex(r => r.GetProperty("startHandle").GetInt32() == anchor);
    }

    [Fact]
    public void ThePointerHandHoversOverTheTutorialAnchorMovesOnWhenTheHandleIsPickedAndHidesAfterTheMove()
    {
        string d = display.Require();
        var (start, end) = TutorialAnchors();
        string script = Path.Combine(DesktopProcess.OutDir, "pointer.script");
        File.WriteAllLines(script, ["wait 1.5", "tap-button PlayButton", "wait 1", "screenshot pointer-1-start.png",
            $"tap-handle {start}", "wait 0.6", "screenshot pointer-2-picked.png", $"tap-anchor {end}", "wait 1.6", "screenshot pointer-3-done.png"]);
        var run = DesktopProcess.Run(d, Timeout, "--level", "0", "--fixed-step", "--script", script);
        Assert.True(run.ExitCode == 0, run.ToString());
        var (first, firstProbe) = Load("pointer-1-start");
        var (picked, _) = Load("pointer-2-picked");
        var (done, _) = Load("pointer-3-done");
        // The anchors do not move, so their places in the first frame serve for all three.
        var anchors = firstProbe.RootElement.GetProperty("anchors");
        var a = Screen(anchors[start], first);
        var b = Screen(anchors[end], first);
        double k = PixelsPerUnit(anchors[start], anchors[end], first);
        int atStart = WhiteAbove(first, a, k), elsewhere = WhiteAbove(first, b, k);
        Assert.True(atStart > 400 && elsewhere < 100,
            $"before the first move the hand should hover over anchor {start}: {atStart} white pixels there, {elsewhere} over anchor {end}");
        int atEnd = WhiteAbove(picked, b, k);
        Assert.True(atEnd > 400, $"with the handle picked the hand should hover over anchor {end}: {atEnd} white pixels there");
        int left = WhiteAbove(done, a, k) + WhiteAbove(done, b, k);
        Assert.True(left < 100, $"after the tutorial move the hand should be gone: {left} white pixels where it was");
    }

    /// <summary>
    /// The burst over the freed rope's middle, against the same window when everything is still: some frame must light
    /// up a good share of the patch above the middle with new pixels of the rope's hue or clearly brighter than the
    /// water behind them (a few faint specks do not), and 2.5 s after the drop the patch must be back as it was.
    /// The patch is measured in world units (through the spacing of the two ropes' middles), so it covers the same
    /// part of the scene at any window size.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void AnUntangledRopeBurstsIntoSparksOfItsColourAroundItsMiddle(int width, int height)
    {
        string d = display.Require();
        // The second level: its tutorial move frees one rope of three, so the level goes on and the scene comes to rest
        // (on the first level the finish card would cover it by then).
        var (anchor, end) = TutorialAnchors("002.json");
        int start = HandleOnAnchor("002.json", anchor);
        Assert.True(start >= 0);
        string name = string.Create(CultureInfo.InvariantCulture, $"burst-{width}x{height}");
        // Frames every 0.1 s from just after the drop until the sparks are long gone, then one when all is still.
        var lines = new List<string> { "wait 1.5", "tap-button PlayButton", "wait 1", $"tap-handle {start}", "wait 0.6", $"tap-anchor {end}", "wait 0.5" };
        const int Frames = 21;
        for (int i = 0; i < Frames; i++) lines.AddRange([string.Create(CultureInfo.InvariantCulture, $"screenshot {name}-{i:D2}.png"), "wait 0.1"]);
        lines.AddRange(["wait 2", $"screenshot {name}-still.png"]);
        string script = Path.Combine(DesktopProcess.OutDir, name + ".script");
        File.WriteAllLines(script, lines);
        var run = DesktopProcess.Run(d, Timeout, "--level", "1", "--fixed-step", "--size", $"{width}x{height}", "--script", script);
        Assert.True(run.ExitCode == 0, run.ToString());
        var (still, stillProbe) = Load(name + "-still");
        // The rope whose handle was moved: the one of that handle's colour.
        string hex = stillProbe.RootElement.GetProperty("handles")[start].GetProperty("colour").GetString()!;
        var rope = RopeOf(stillProbe, hex);
        var colour = Hex(hex);
        var mid = Screen(rope, still, stillProbe);
        double k = RopeSpacing(stillProbe, still);
        var patch = Patch(still, mid, k);
        double area = (patch.Right - patch.Left) * (patch.Bottom - patch.Top);
        // Pixels of the rope's colour already there when everything is still (the rope itself, figures) do not count.
        var known = ColourMask(still, patch, colour, grow: (int)Math.Ceiling(0.35 * k));
        // The rope's dark edge at rest: where a rope swaying by a pixel uncovers the water, the pixel brightens
        // without a spark, so those pixels do not count either.
        var edge = EdgeMask(still, patch, colour, grow: (int)Math.Ceiling(0.1 * k));
        int bestHue = 0, bestLit = 0, bestFrame = -1, lastLit = 0;
        for (int i = 0; i < Frames; i++)
        {
            var (img, probe) = Load(string.Create(CultureInfo.InvariantCulture, $"{name}-{i:D2}"));
            // Only frames where the rope lies close to where it lies at rest: a rope still swinging would count as sparks.
            var m = Screen(RopeOf(probe, hex), img, probe);
            if (Math.Abs(m.X - mid.X) > 0.22 * k || Math.Abs(m.Y - mid.Y) > 0.13 * k) continue;
            // Meeples walk across the freed rope meanwhile: pixels one covers in this frame or in the still one do not count.
            var walkers = MeepleMask(img, [probe, stillProbe], k);
            for (int y = patch.Top; y < patch.Bottom; y++)
                for (int x = patch.Left; x < patch.Right; x++) walkers[x, y] |= edge[x, y];
            var (hue, lit) = NewPixels(img, still, patch, colour, known, walkers);
            if (lit > bestLit) (bestLit, bestFrame) = (lit, i);
            bestHue = Math.Max(bestHue, hue);
            if (i == Frames - 1) lastLit = lit;
        }
        Assert.True(bestHue >= 0.04 * area,
            $"no burst of the rope's colour {colour} around its middle {mid}: at most {bestHue} new pixels of its hue in a patch of {area}");
        Assert.True(bestLit >= 0.12 * area,
            $"the burst around {mid} is too faint: at most {bestLit} of {area} pixels (frame {bestFrame}) of the rope's hue or brighter than at rest");
        Assert.True(lastLit < 0.01 * area, $"the sparks should be gone 2.5 s after the drop, but {lastLit} of {area} pixels still differ from the still frame");
    }

    static JsonElement RopeOf(JsonDocument probe, string colour) =>
        probe.RootElement.GetProperty("ropes").EnumerateArray().First(r => r.GetProperty("colour").GetString() == colour);

    /// <summary>Pure white pixels (the hand's fill) in the box a pointer 4 units over and 1 to the screen's right of <paramref name="anchor"/> covers.</summary>
    static int WhiteAbove(PngImage img, (int X, int Y) anchor, double k)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)(anchor.Y - 7 * k)); y < (int)(anchor.Y - 1.5 * k); y++)
            for (int x = Math.Max(0, (int)(anchor.X - k)); x < Math.Min(img.Width, (int)(anchor.X + 3 * k)); x++)
            {
                var p = img.Pixel(x, y);
                if (p.R >= 245 && p.G >= 245 && p.B >= 245) n++;
            }
        return n;
    }

    static bool IsColour((byte R, byte G, byte B) p, (byte, byte, byte) colour) => Saturation(p) > 0.45f && HueDistance(p, colour) < 12f;

    static double Luma((byte R, byte G, byte B) p) => 0.299 * p.R + 0.587 * p.G + 0.114 * p.B;

    /// <summary>Image pixels per world unit at the ropes' middles, from the two ropes whose middles lie furthest apart
    /// (side by side at about one depth).</summary>
    static double RopeSpacing(JsonDocument probe, PngImage img)
    {
        var ropes = probe.RootElement.GetProperty("ropes").EnumerateArray().ToList();
        Assert.True(ropes.Count >= 2, "the burst's level should have two ropes at least");
        static double Apart(JsonElement a, JsonElement b) =>
            Math.Sqrt(Enumerable.Range(0, 3).Sum(i => Math.Pow(a.GetProperty("world")[i].GetDouble() - b.GetProperty("world")[i].GetDouble(), 2)));
        var (ra, rb) = (from a in ropes from b in ropes select (a, b)).MaxBy(p => Apart(p.a, p.b));
        double world = Apart(ra, rb);
        Assert.True(world > 1, $"the ropes' middles lie only {world} units apart, too close to measure the scale by");
        var (sa, sb) = (Screen(ra, img, probe), Screen(rb, img, probe));
        return Math.Sqrt(Math.Pow(sa.X - sb.X, 2) + Math.Pow(sa.Y - sb.Y, 2)) / world;
    }

    /// <summary>The box above and beside the rope's middle that the sparks fly through: 2.2 units either side, from 2.2
    /// to 0.2 units above it (<paramref name="k"/> pixels per unit), clipped to the image.</summary>
    static (int Left, int Top, int Right, int Bottom) Patch(PngImage img, (int X, int Y) mid, double k) =>
        (Math.Max(0, (int)(mid.X - 2.2 * k)), Math.Max(0, (int)(mid.Y - 2.2 * k)),
         Math.Min(img.Width, (int)(mid.X + 2.2 * k) + 1), Math.Max(0, (int)(mid.Y - 0.2 * k)));

    static bool[,] ColourMask(PngImage img, (int Left, int Top, int Right, int Bottom) patch, (byte, byte, byte) colour, int grow)
    {
        var mask = new bool[img.Width, img.Height];
        for (int y = patch.Top; y < patch.Bottom; y++)
            for (int x = Math.Max(0, patch.Left - grow); x < Math.Min(img.Width, patch.Right + grow); x++)
                if (IsColour(img.Pixel(x, y), colour))
                    for (int dx = -grow; dx <= grow; dx++)
                        if ((uint)(x + dx) < (uint)img.Width) mask[x + dx, y] = true;
        return mask;
    }

    /// <summary>Pixels within <paramref name="grow"/> of the patch's pixels in the shade of a rope of
    /// <paramref name="colour"/>'s edge (<see cref="RopeEdges.EdgeOf"/>).</summary>
    static bool[,] EdgeMask(PngImage img, (int Left, int Top, int Right, int Bottom) patch, (byte R, byte G, byte B) colour, int grow)
    {
        var e = RopeEdges.EdgeOf(new Rgba(colour.R / 255f, colour.G / 255f, colour.B / 255f));
        var ink = ((byte)(e.R * 255f), (byte)(e.G * 255f), (byte)(e.B * 255f));
        var mask = new bool[img.Width, img.Height];
        for (int y = patch.Top; y < patch.Bottom; y++)
            for (int x = patch.Left; x < patch.Right; x++)
            {
                var p = img.Pixel(x, y);
                if (Math.Abs(p.R - ink.Item1) + Math.Abs(p.G - ink.Item2) + Math.Abs(p.B - ink.Item3) > 60) continue;
                for (int dy = -grow; dy <= grow; dy++)
                    for (int dx = -grow; dx <= grow; dx++)
                        if ((uint)(x + dx) < (uint)img.Width && (uint)(y + dy) < (uint)img.Height) mask[x + dx, y + dy] = true;
            }
        return mask;
    }

    /// <summary>Pixels of the patch that the still frame does not have: of <paramref name="colour"/>'s hue (outside
    /// <paramref name="known"/>), and lit, which also counts pixels clearly brighter than in the still frame.</summary>
    static (int Hue, int Lit) NewPixels(PngImage img, PngImage still, (int Left, int Top, int Right, int Bottom) patch, (byte, byte, byte) colour, bool[,] known, bool[,] skip)
    {
        int hue = 0, lit = 0;
        for (int y = patch.Top; y < patch.Bottom; y++)
            for (int x = patch.Left; x < patch.Right; x++)
            {
                if (skip[x, y]) continue;
                var p = img.Pixel(x, y);
                bool ofHue = !known[x, y] && IsColour(p, colour);
                if (ofHue) hue++;
                if (ofHue || Luma(p) - Luma(still.Pixel(x, y)) >= 40) lit++;
            }
        return (hue, lit);
    }

    /// <summary>The pixels the probes' meeples may cover: 0.8 units either side of each one's point, from 2 units above
    /// it to 0.5 below (<paramref name="k"/> pixels per unit).</summary>
    static bool[,] MeepleMask(PngImage img, JsonDocument[] probes, double k)
    {
        var mask = new bool[img.Width, img.Height];
        foreach (var probe in probes)
            foreach (var m in probe.RootElement.GetProperty("meeples").EnumerateArray())
            {
                if (!m.GetProperty("onScreen").GetBoolean()) continue;
                var (mx, my) = Screen(m, img, probe);
                for (int y = Math.Max(0, (int)(my - 2 * k)); y < Math.Min(img.Height, (int)(my + 0.5 * k)); y++)
                    for (int x = Math.Max(0, (int)(mx - 0.8 * k)); x < Math.Min(img.Width, (int)(mx + 0.8 * k)); x++) mask[x, y] = true;
            }
        return mask;
    }

    static double PixelsPerUnit(JsonElement a, JsonElement b, PngImage img)
    {
        var (wa, wb) = (a.GetProperty("world"), b.GetProperty("world"));
        double world = Math.Sqrt(Enumerable.Range(0, 3).Sum(i => Math.Pow(wa[i].GetDouble() - wb[i].GetDouble(), 2)));
        var (sa, sb) = (Screen(a, img), Screen(b, img));
        return Math.Sqrt(Math.Pow(sa.X - sb.X, 2) + Math.Pow(sa.Y - sb.Y, 2)) / world;
    }

    static (PngImage, JsonDocument) Load(string name)
    {
        var img = PngImage.Load(Path.Combine(DesktopProcess.OutDir, name + ".png"));
        var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(DesktopProcess.OutDir, name + ".json")));
        return (img, json);
    }

    /// <summary>The item's projected point in image pixels (the image may be larger than the 540-pixel window on high-DPI screens).</summary>
    static (int X, int Y) Screen(JsonElement item, PngImage img) => Screen(item, img, 540.0);

    /// <summary>The item's projected point in image pixels, for the window size the probe reports.</summary>
    static (int X, int Y) Screen(JsonElement item, PngImage img, JsonDocument probe) =>
        Screen(item, img, probe.RootElement.GetProperty("screen")[0].GetDouble());

    static (int X, int Y) Screen(JsonElement item, PngImage img, double windowWidth)
    {
        Assert.True(item.GetProperty("onScreen").GetBoolean(), $"{item.GetProperty("name").GetString()} is off screen");
        var s = item.GetProperty("screen");
        double k = img.Width / windowWidth;
        return (Math.Clamp((int)Math.Round(s[0].GetDouble() * k), 0, img.Width - 1), Math.Clamp((int)Math.Round(s[1].GetDouble() * k), 0, img.Height - 1));
    }

}
