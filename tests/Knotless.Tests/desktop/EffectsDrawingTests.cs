using System.Globalization;
using System.Text.Json;

using static Knotless.Tests.Desktop.PixelColour;

namespace Knotless.Tests.Desktop;

/// <summary>The tutorial pointer and the untangle burst as they appear in the window's screenshots.</summary>
[Collection(DisplayCollection.Name)]
public sealed class EffectsDrawingTests(DisplayFixture display)
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <summary>The tutorial start and end anchors of the first shipped level (indices among the first island's start anchors).</summary>
    static (int Start, int End) TutorialAnchors()
    {
        using var level = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameContent.ShippedAssetsFolder, "levels", "001.json")));
        var l = level.RootElement.GetProperty("level");
        Assert.True(l.GetProperty("isTutorialLevel").GetBoolean(), "the first level is no longer a tutorial");
        return (l.GetProperty("tutorialStartAnchor").GetInt32(), l.GetProperty("tutorialEndAnchor").GetInt32());
    }

    [Fact]
    public void ThePointerHandHoversOverTheTutorialAnchorMovesOnWhenTheHandleIsPickedAndHidesAfterTheMove()
    {
        string d = display.Require();
        var (start, end) = TutorialAnchors();
        string script = Path.Combine(DesktopProcess.OutDir, "pointer.script");
        File.WriteAllLines(script, ["wait 1.5", "tap-button PlayButton", "wait 1", "screenshot pointer-1-start.png",
            $"tap-handle {start}", "wait 0.6", "screenshot pointer-2-picked.png", $"tap-anchor {end}", "wait 2.5", "screenshot pointer-3-done.png"]);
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

    [Fact]
    public void AnUntangledRopeBurstsIntoSparksOfItsColourAroundItsMiddle()
    {
        string d = display.Require();
        var (start, end) = TutorialAnchors();
        // Frames every 0.1 s from just after the drop until the sparks are long gone, then one when all is still.
        var lines = new List<string> { "wait 1.5", "tap-button PlayButton", "wait 1", $"tap-handle {start}", "wait 0.6", $"tap-anchor {end}", "wait 0.5" };
        const int Frames = 21;
        for (int i = 0; i < Frames; i++) lines.AddRange([string.Create(CultureInfo.InvariantCulture, $"screenshot burst-{i:D2}.png"), "wait 0.1"]);
        lines.AddRange(["wait 2", "screenshot burst-still.png"]);
        string script = Path.Combine(DesktopProcess.OutDir, "burst.script");
        File.WriteAllLines(script, lines);
        var run = DesktopProcess.Run(d, Timeout, "--level", "0", "--fixed-step", "--script", script);
        Assert.True(run.ExitCode == 0, run.ToString());
        var (still, stillProbe) = Load("burst-still");
        // The rope whose handle was moved: the one of that handle's colour.
        string hex = stillProbe.RootElement.GetProperty("handles")[start].GetProperty("colour").GetString()!;
        var rope = RopeOf(stillProbe, hex);
        var colour = Hex(hex);
        var mid = Screen(rope, still);
        // Pixels of the rope's colour already there when everything is still (the rope itself, figures) do not count.
        var known = ColourMask(still, mid, colour, grow: 8);
        int best = 0, bestFrame = -1, last = 0;
        for (int i = 0; i < Frames; i++)
        {
            var (img, probe) = Load($"burst-{i:D2}");
            // Only frames where the rope lies close to where it lies at rest: a rope still swinging would count as sparks.
            var m = Screen(RopeOf(probe, hex), img);
            if (Math.Abs(m.X - mid.X) > 5 || Math.Abs(m.Y - mid.Y) > 3) continue;
            int n = NewColourPixels(img, mid, colour, known);
            if (n > best) (best, bestFrame) = (n, i);
            if (i == Frames - 1) last = n;
        }
        Assert.True(best >= 60, $"no burst of the rope's colour {colour} around its middle {mid}: at most {best} new pixels (frame {bestFrame})");
        Assert.True(last < 20, $"the sparks should be gone 2.5 s after the drop, but {last} pixels of the rope's colour are still new");
    }

    const int Reach = 50;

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

    static bool[,] ColourMask(PngImage img, (int X, int Y) mid, (byte, byte, byte) colour, int grow)
    {
        var mask = new bool[img.Width, img.Height];
        for (int y = Math.Max(0, mid.Y - Reach); y <= Math.Min(img.Height - 1, mid.Y + 10); y++)
            for (int x = Math.Max(0, mid.X - Reach - grow); x <= Math.Min(img.Width - 1, mid.X + Reach + grow); x++)
                if (IsColour(img.Pixel(x, y), colour))
                    for (int dx = -grow; dx <= grow; dx++)
                        if ((uint)(x + dx) < (uint)img.Width) mask[x + dx, y] = true;
        return mask;
    }

    /// <summary>Pixels of <paramref name="colour"/> above and beside the rope's middle that the still frame does not have.</summary>
    static int NewColourPixels(PngImage img, (int X, int Y) mid, (byte, byte, byte) colour, bool[,] known)
    {
        int n = 0;
        for (int y = Math.Max(0, mid.Y - Reach + 5); y < mid.Y - 5; y++)
            for (int x = Math.Max(0, mid.X - Reach); x <= Math.Min(img.Width - 1, mid.X + Reach); x++)
                if (!known[x, y] && IsColour(img.Pixel(x, y), colour)) n++;
        return n;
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
    static (int X, int Y) Screen(JsonElement item, PngImage img)
    {
        Assert.True(item.GetProperty("onScreen").GetBoolean(), $"{item.GetProperty("name").GetString()} is off screen");
        var s = item.GetProperty("screen");
        double k = img.Width / 540.0;
        return (Math.Clamp((int)Math.Round(s[0].GetDouble() * k), 0, img.Width - 1), Math.Clamp((int)Math.Round(s[1].GetDouble() * k), 0, img.Height - 1));
    }

}
