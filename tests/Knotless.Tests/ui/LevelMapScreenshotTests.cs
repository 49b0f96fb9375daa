using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Knotless.Tests.Desktop;

namespace Knotless.Tests.UI;

/// <summary>The level map drawn in a real window (under the shared Xvfb display) with five levels, the third the next
/// to play: every tile is in the window in level order, the cleared ones show their stars and best score, the next
/// one says PLAY, the later ones are locked. Screenshots are kept in tests/Knotless.Tests/out.</summary>
[Collection(DisplayCollection.Name)]
public sealed class LevelMapScreenshotTests(DisplayFixture display)
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheMapShowsEveryLevelWithItsStarsAndLocksTheLaterOnes(int width, int height)
    {
        string d = display.Require();
        string png = Path.Combine(DesktopProcess.OutDir, string.Create(CultureInfo.InvariantCulture, $"level-map-{width}x{height}.png"));
        File.Delete(png);
        RunUiShot(d, width, height, png);
        var img = PngImage.Load(png);
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.ChangeExtension(png, ".json")));
        var widgets = doc.RootElement.GetProperty("widgets").EnumerateArray().ToList();
        // The map's own labels are drawn after the main menu under it, so its title is the last "LEVELS".
        Assert.Contains(widgets, w => Named(w, "Column/Title") && w.GetProperty("text").GetString() == "LEVELS");

        var numbers = widgets.Where(w => Named(w, "LevelTile/Number")).ToList();
        var captions = widgets.Where(w => Named(w, "LevelTile/Caption")).ToList();
        Assert.Equal(["1", "2", "3", "4", "5"], numbers.Select(w => w.GetProperty("text").GetString()));
        Assert.Equal(["BEST 56", "", "PLAY", "LOCKED", "LOCKED"], captions.Select(w => w.GetProperty("text").GetString()));
        foreach (var n in numbers)
        {
            var box = Box(n);
            Assert.True(box.X >= 0 && box.Y >= 0 && box.X + box.W <= width && box.Y + box.H <= height, $"tile {n.GetProperty("text").GetString()} at {box} leaves the window");
            // Glyphs: pixels clearly lighter than the tile's face around them (a locked tile's number is faint).
            var face = img.Pixel(box.X + 2, box.Y + 2);
            int lit = Count(img, box, p => p.R + p.G + p.B > face.R + face.G + face.B + 90);
            Assert.True(lit >= 8 && lit < box.W * box.H * 0.8, $"the number of tile {n.GetProperty("text").GetString()} is not drawn: {lit} pixels");
        }

        // Stars: three per open tile, none on a locked one; the earned ones gold.
        var stars = widgets.Where(w => w.GetProperty("kind").GetString() == "UiImage" && w.GetProperty("name").GetString()!.StartsWith("LevelTile/Star", StringComparison.Ordinal)).ToList();
        Assert.Equal(9, stars.Count);
        int[] earned = [3, 1, 0];
        for (int tile = 0; tile < 3; tile++)
            for (int s = 0; s < 3; s++)
            {
                var box = Box(stars[tile * 3 + s]);
                int gold = Count(img, box, IsGold);
                if (s < earned[tile]) Assert.True(gold > box.W * box.H / 5, $"star {s} of level {tile + 1} is not gold: {gold} of {box.W * box.H}");
                else Assert.True(gold < box.W * box.H / 20, $"star {s} of level {tile + 1} is gold though not earned: {gold}");
            }
    }

    static bool Named(JsonElement w, string name) => w.GetProperty("name").GetString() == name;

    static bool IsGold((byte R, byte G, byte B) p) => p.R > 200 && p.G > 150 && p.B < 120;

    static int Count(PngImage img, (int X, int Y, int W, int H) box, Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0;
        for (int y = box.Y; y < box.Y + box.H; y++)
            for (int x = box.X; x < box.X + box.W; x++)
                if (test(img.Pixel(x, y))) n++;
        return n;
    }

    static void RunUiShot(string display, int width, int height, string png) =>
        ScreenshotTests.Run(display, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture), "map", png);

    static (int X, int Y, int W, int H) Box(JsonElement w) => ScreenshotTests.Box(w);

}
