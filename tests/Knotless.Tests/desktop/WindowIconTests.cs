using Knotless.Desktop.Host;

namespace Knotless.Tests.Desktop;

/// <summary>The icon the game draws for its window and its desktop entry.</summary>
public sealed class WindowIconTests
{
    static (byte R, byte G, byte B, byte A) At(byte[] px, int size, float u, float v)
    {
        int x = Math.Min(size - 1, (int)(u * size)), y = Math.Min(size - 1, (int)(v * size));
        int i = (y * size + x) * 4;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    /// <summary>At every size: the corners outside the rounded tile are clear, the tile is opaque, the crossing in the
    /// middle shows the top (orange) rope, and the under (yellow) rope shows where it leaves the crossing.</summary>
    [Theory]
    [InlineData(16)]
    [InlineData(WindowIcon.WindowSize)]
    [InlineData(WindowIcon.FileSize)]
    [InlineData(333)]
    public void TheIconIsATileWithTwoCrossingRopes(int size)
    {
        var px = WindowIcon.Draw(size);
        Assert.Equal(size * size * 4, px.Length);
        foreach (var (u, v) in new[] { (0f, 0f), (0.999f, 0f), (0f, 0.999f), (0.999f, 0.999f) })
            Assert.Equal(0, At(px, size, u, v).A);
        Assert.Equal(255, At(px, size, 0.5f, 0.1f).A);
        var centre = At(px, size, 0.5f, 0.5f);
        Assert.True(centre.R > 150 && centre.G < 120 && centre.B < 60, $"the crossing is {centre}, not the orange top rope");
        // Up and right of the crossing: the yellow rope on its way to the top right anchor.
        var under = At(px, size, 0.65f, 0.41f);
        Assert.True(under.R > 180 && under.G > 170 && under.B < 120, $"{under} is not the yellow rope");
        var sky = At(px, size, 0.5f, 0.16f);
        Assert.True(sky.B > sky.R + 60, $"{sky} between the top anchors is not the water-blue tile");
    }

    [Fact]
    public void TheWrittenIconFileHoldsTheSameDrawing()
    {
        string file = Path.Combine(Path.GetTempPath(), "knotless-icon-" + Guid.NewGuid().ToString("N"), "icon.png");
        try
        {
            var run = DesktopProcess.Run(null, TimeSpan.FromSeconds(60), "--write-icon", file);
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.True(run.Stdout.Length == 0 && run.Stderr.Length == 0, run.ToString());
            var png = PngImage.Load(file);
            Assert.Equal((WindowIcon.FileSize, WindowIcon.FileSize), (png.Width, png.Height));
            var px = WindowIcon.Draw(WindowIcon.FileSize);
            for (int y = 0; y < png.Height; y += 7)
                for (int x = 0; x < png.Width; x += 5)
                {
                    int i = (y * png.Width + x) * 4;
                    Assert.Equal((px[i], px[i + 1], px[i + 2], px[i + 3]), (png.Pixel(x, y).R, png.Pixel(x, y).G, png.Pixel(x, y).B, png.Alpha(x, y)));
                }
        }
        finally
        {
            if (Directory.Exists(Path.GetDirectoryName(file))) Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        }
    }
}
