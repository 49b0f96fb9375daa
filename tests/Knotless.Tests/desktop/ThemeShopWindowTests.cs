/*
 * Runs the game twice as a separate process against one temporary data folder, so only what the
 * first run saved there can carry a purchase into the second. The first run buys a theme, and its
 * settings file is read as JSON once the process has ended. The second run only opens the shop and
 * takes a screenshot, which leaves a PNG and a JSON probe of the widgets side by side. Labels are
 * checked from the probe, and card colours by sampling the PNG at places the probe gives.
 */
using System.Globalization;
using System.Text.Json;

namespace Knotless.Tests.Desktop;

/// <summary>
/// The shop in a real window: a theme bought with a script's taps costs its price, is written to the player's
/// settings file, and after a restart the shop shows it in use; each card's picture is drawn in its theme's sky
/// colour. Screenshots are kept in tests/Knotless.Tests/out.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ThemeShopWindowTests(DisplayFixture display)
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    [Fact]
    public void ABoughtThemeIsStillChosenAfterARestart()
    {
        string d = display.Require();
        string data = Path.Combine(Path.GetTempPath(), "knotless-shop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // Seeds the purse before the first start; the balance expected below is this 300 less
            // the price of theme 2.
            File.WriteAllText(Path.Combine(data, "settings.json"), """{ "playerCoins": 300 }""");
            string bought = Shot("theme-shop-bought");
            var first = Play(d, data, "540x960", "wait 1.5", "tap-button ShopButton", "wait 0.5", "tap-button ThemeButton2", "wait 0.5", "screenshot " + bought, "quit");
            Assert.True(first.ExitCode == 0, first.ToString());
            using (var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json"))))
            {
                var root = saved.RootElement;
                Assert.Equal(2, root.GetProperty(ThemeCatalog.SelectedKey).GetInt32());
                // Ownership is one bit per theme id: 1 for theme 0, which this script never buys,
                // plus 1 << 2 = 4 for the bought one, giving 5.
                Assert.Equal(1 | (1 << 2), root.GetProperty(ThemeCatalog.OwnedKey).GetInt32());
                Assert.Equal(300 - ThemeCatalog.Get(2).Price, root.GetProperty(PlayerSO.CoinsKey).GetInt32());
            }

            string after = Shot("theme-shop-after-restart");
            var second = Play(d, data, "540x960", "wait 1.5", "tap-button ShopButton", "wait 0.5", "screenshot " + after, "quit");
            Assert.True(second.ExitCode == 0, second.ToString());
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.ChangeExtension(after, ".json")));
            var widgets = doc.RootElement.GetProperty("widgets").EnumerateArray().ToList();
            // The leading slash and the full ending tie the match to one button's own label;
            // Single throws if the probe holds none or more than one.
            string Label(int id) => widgets.Single(w => w.GetProperty("path").GetString()!.EndsWith("/ThemeButton" + id.ToString(CultureInfo.InvariantCulture) + "/Label", StringComparison.Ordinal))
                .GetProperty("text").GetString()!;
            Assert.Equal("IN USE", Label(2));
            Assert.Equal("USE", Label(0));
            // A theme not yet owned shows its bare price, so the label also proves that buying
            // theme 2 did not unlock theme 1.
            Assert.Equal(ThemeCatalog.Get(1).Price.ToString(CultureInfo.InvariantCulture), Label(1));

            // Each card's picture shows its own sky, in shop order.
            var img = PngImage.Load(after);
            var skies = widgets.Where(w => w.GetProperty("path").GetString()!.EndsWith("/Preview/Sky", StringComparison.Ordinal)).ToList();
            // The loop pairs pictures with themes by position, so the counts must agree first, and
            // the probe must list the cards in catalogue order.
            Assert.Equal(ThemeCatalog.All.Count, skies.Count);
            for (int i = 0; i < skies.Count; i++)
            {
                var box = skies[i].GetProperty("box");
                // A box is left, top, width, height. The sample is taken at half the width and 3
                // pixels below the top, where the sky should still have its top colour: a box at
                // 40, 100 that is 120 wide is read at (100, 103).
                int x = (int)(box[0].GetDouble() + box[2].GetDouble() * 0.5), y = (int)(box[1].GetDouble() + 3);
                var (r, g, b) = img.Pixel(x, y);
                var sky = ThemeCatalog.All[i].Style.SkyTop;
                Assert.True(Math.Abs(r - sky.R * 255) < 12 && Math.Abs(g - sky.G * 255) < 12 && Math.Abs(b - sky.B * 255) < 12,
                    $"the picture of {ThemeCatalog.All[i].Name} shows ({r}, {g}, {b}) where its sky is {sky.ToHex()}");
            }
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    static string Shot(string name) => Path.Combine(DesktopProcess.OutDir, name + ".png");

    static DesktopRun Play(string display, string data, string size, params string[] lines)
    {
        // A fresh name per run keeps runs from overwriting each other's script; it is deleted even
        // when the run throws.
        string script = Path.Combine(DesktopProcess.OutDir, "theme-shop-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllLines(script, lines);
        try { return DesktopProcess.Run(display, Timeout, data, ["--fixed-step", "--size", size, "--script", script]); }
        finally { File.Delete(script); }
    }
}
