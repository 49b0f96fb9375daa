using System.Globalization;

namespace Knotless.Tests.Desktop;

/// <summary>
/// A run on the fixed clock draws in full only the frames a screenshot or probe reads. The same script played with
/// <c>--draw-every-frame</c> must give the very same probes and the very same pixels: the frames between are the
/// same game frames, and the renderer's eased highlights, pulses and drop marks move on as if they had been drawn.
/// </summary>
[Collection(ThirdDisplayCollection.Name)]
public sealed class DryFrameTests(DisplayFixture display)
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <summary>The first level: a probe at rest, a lifted handle (free anchors pulsing on their pads), a drag over
    /// the anchors, the move that frees the rope (the figures set off over it) and a probe of the walk.</summary>
    static readonly string[] Script =
    [
        "wait 1.5", "tap-button PlayButton", "wait 2.5", "probe {0}-rest.json",
        "tap-handle 0", "wait 0.55", "screenshot {0}-lifted.png",
        "tap-anchor 3", "wait 0.9", "probe {0}-dropped.json", "screenshot {0}-dropped.png",
        "wait 1.3", "probe {0}-walk.json",
    ];

    [Fact]
    public void SkippingTheFramesNobodyLooksAtChangesNoProbeAndNoPixel()
    {
        string d = display.Require();
        const string size = "540x960";
        string Run(string mode, params string[] extra)
        {
            string name = Path.Combine(DesktopProcess.OutDir, $"dry-{mode}-{size}");
            foreach (var f in Directory.GetFiles(DesktopProcess.OutDir, Path.GetFileName(name) + "-*")) File.Delete(f);
            string script = name + ".script";
            File.WriteAllLines(script, Script.Select(l => string.Format(CultureInfo.InvariantCulture, l, name)));
            var run = DesktopProcess.Run(d, Timeout, ["--fixed-step", "--level", "0", "--size", size, .. extra, "--script", script]);
            Assert.True(run.ExitCode == 0, run.ToString());
            return name;
        }
        string dry = Run("skipping"), full = Run("every", "--draw-every-frame");

        foreach (var probe in new[] { "rest", "dropped", "walk" })
        {
            string a = File.ReadAllText($"{dry}-{probe}.json"), b = File.ReadAllText($"{full}-{probe}.json");
            Assert.True(a == b, $"the {probe} probe differs when the frames between are not drawn");
        }
        foreach (var shot in new[] { "lifted", "dropped" })
        {
            var a = PngImage.Load($"{dry}-{shot}.png");
            var b = PngImage.Load($"{full}-{shot}.png");
            Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
            int differing = 0;
            for (int y = 0; y < a.Height; y++)
                for (int x = 0; x < a.Width; x++)
                    if (a.Pixel(x, y) != b.Pixel(x, y)) differing++;
            Assert.True(differing == 0, $"{differing} pixels of the {shot} screenshot differ when the frames between are not drawn");
        }
        // The walk really was under way: the figures are on their rope, so the probes followed the game.
        Assert.Contains("\"walking\": true", File.ReadAllText($"{dry}-dropped.json") + File.ReadAllText($"{dry}-walk.json"));
    }
}
