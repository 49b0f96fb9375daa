using Knotless.Engine;
using Knotless.Engine.UI;
using Knotless.Tests.Progress;

namespace Knotless.Tests.UI;

/// <summary>The level map laid out for window shapes, headless: it uses the window's width (more and larger tiles on
/// a landscape window), keeps every tile in the window, stays clear of the coin counter, which is drawn over it, and
/// draws no text under 18 pixels high.</summary>
public sealed class LevelMapLayoutTests : IDisposable
{
    readonly TempFolder _dir = new();

    public LevelMapLayoutTests() => EventHubs.ResetAll();

    public void Dispose()
    {
        EventHubs.ResetAll();
        _dir.Dispose();
    }

    [Theory]
    // window, fewest tiles a row, the tile's smallest edge in pixels, whether every text is 18 pixels high or more
    [InlineData(540, 960, 3, 140, true)]
    [InlineData(1280, 720, 6, 175, true)]
    [InlineData(1920, 1080, 6, 260, true)]
    [InlineData(360, 800, 3, 95, false)]
    [InlineData(1000, 1000, 4, 200, true)]
    public void TheMapUsesTheWindowAndLeavesTheCoinCounterInView(int width, int height, int columns, float tilePixels, bool textSize)
    {
        var rig = new GameRig(_dir.SettingsFile, levels: 12, width: width, height: height);
        var map = LevelMap.Build(rig.Ui);
        rig.Store.SetInt(PlayerSO.CurrentLevelKey, 30);
        rig.Host.Step();
        rig.Player.playerInfo.SetPlayerInfo();
        rig.Ui.BackToMainMenu();
        rig.Host.RunFor(1.2f);
        map.Show();
        rig.Host.Step();

        var canvas = rig.Screens.Canvas;
        float scale = canvas.ScaleFactor;
        Assert.True(map.Columns >= columns, $"{map.Columns} tiles a row");
        Assert.True(map.TileEdge * scale >= tilePixels, $"tiles of {map.TileEdge * scale} pixels");

        var visible = new List<UiGraphic>();
        canvas.CollectVisible(visible);
        var counter = rig.Screens.CoinCounter.Box;
        int firstOfMap = visible.FindIndex(g => IsUnder(g.SceneObject, map.SceneObject));
        int counterAt = visible.FindIndex(g => g.SceneObject == rig.Screens.CoinCounter.SceneObject);
        Assert.True(firstOfMap >= 0 && counterAt > firstOfMap, "the coin counter is not drawn over the map");
        var window = canvas.Box;
        for (int i = firstOfMap; i < visible.Count; i++)
        {
            var g = visible[i];
            if (!IsUnder(g.SceneObject, map.SceneObject))
            {
                // Only the coin layer is drawn over the map.
                Assert.True(IsUnder(g.SceneObject, rig.Screens.CoinCounter.SceneObject.Parent!.Parent!), $"{g.SceneObject.Name} is drawn over the map");
                continue;
            }
            if (textSize && g is UiText { Text.Length: > 0 } text)
                Assert.True(text.FontSize * scale >= 18f, $"'{text.Text}' is {text.FontSize * scale} pixels high");
            bool backdrop = g.SceneObject.Name is "Backdrop" or "Header";
            if (backdrop) continue;
            var box = g.Rect.Box;
            // The list is seen only through its viewport: the header covers what scrolls up under it.
            if (IsUnder(g.SceneObject, map.viewport!.SceneObject)) box = Clip(box, map.viewport.Box);
            Assert.False(box.Overlaps(counter), $"{g.SceneObject.Name} ('{(g as UiText)?.Text}') at {box} lies under the coin counter at {counter}");
            if (g.SceneObject.Name == "LevelTile")
                Assert.True(box.X >= 0f && box.Right <= window.Right, $"a tile at {box} leaves the window {window}");
        }
    }

    static UiBox Clip(UiBox a, UiBox b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        return new UiBox(x, y, MathF.Max(0f, MathF.Min(a.Right, b.Right) - x), MathF.Max(0f, MathF.Min(a.Bottom, b.Bottom) - y));
    }

    static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p is not null; p = p.Parent) if (p == root) return true;
        return false;
    }
}
