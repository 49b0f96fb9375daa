/*
 * Builds a GameRig at four window sizes, starts the level and compares two independent results in
 * pixels: the rectangle the CameraFraming reports through SafeRect, and the boxes of the HUD
 * widgets scaled up from canvas units. The hint widgets and the framed camera are added by hand
 * before the first step, so that they take part in the layout. xUnit makes a new instance for each
 * case, so the event hubs are reset and the settings folder is fresh each time.
 */
using Knotless.Engine;
using Knotless.Engine.Physics;
using Knotless.Engine.UI;
using Knotless.Tests.Progress;

namespace Knotless.Tests.UI;

/// <summary>The in-level screen and the camera framing read one layout table: the play area the camera frames
/// starts exactly where the HUD's band ends, every HUD widget lies inside that band, and on a tall screen the band
/// behind the undo and hint buttons covers the strip the framing keeps free at the bottom, where the undo button
/// sits.</summary>
[Collection(EventHubCollection.Name)]
public sealed class PlayAreaTests : IDisposable
{
    readonly TempFolder _dir = new();

    public PlayAreaTests() => EventHubs.ResetAll();

    public void Dispose()
    {
        EventHubs.ResetAll();
        _dir.Dispose();
    }

    static readonly string[] HudWidgets =
    [
        "GameScreen/Column/MenuButton", "GameScreen/Column/RestartButton", "GameScreen/Column/LevelLabel",
        "GameScreen/Column/LevelProgress", "GameScreen/Column/ScoreCaption", "GameScreen/Column/ScoreText",
        "GameScreen/Column/MovesText", "CoinLayer/Column/CoinCounter",
    ];

    [Theory]
    [InlineData(540, 960)]     // phone-shaped window
    [InlineData(1280, 720)]    // landscape desktop window
    [InlineData(720, 1600)]    // taller than the reference
    [InlineData(1920, 1080)]
    public void TheFramedPlayAreaIsWhatTheHudLeavesOpen(int width, int height)
    {
        var size = new Vec2(width, height);
        var rig = new GameRig(_dir.SettingsFile, 5, width, height);
        HintWidgets.Build(rig.Ui, rig.Controller.AddComponent<HintManager>());
        var camera = rig.Scene.CreateObject("FramedCamera");
        camera.AddComponent<Camera>();
        GameCamera.Attach(camera, new Vec3(50f, 0f, 0f), new Vec3(0f, 18f, -10f), 8f, GameSettings.Default);
        var framing = camera.GetComponent<CameraFraming>()!;
        rig.Host.Step();
        // Runs past the loading cover, which is still up about half a second after start.
        rig.Host.RunFor(1.05f);
        rig.Ui.StartLevel();
        rig.Host.Step();

        var canvas = rig.Screens.Canvas;
        float k = canvas.ScaleFactor;
        var safe = framing.SafeRect(size);
        // Widget boxes are in canvas units and SafeRect is in pixels, so each value is multiplied
        // by k: with k = 0.5, a box at Y 100 with height 40 becomes Y 50, height 20. A hidden
        // widget fails here instead of being measured.
        UiBox Pixels(string path)
        {
            var o = Find(canvas.SceneObject, path);
            Assert.True(o.ActiveInHierarchy, path + " is not shown");
            var b = o.GetComponent<UiRect>()!.Box;
            return new UiBox(b.X * k, b.Y * k, b.Width * k, b.Height * k);
        }

        var band = Pixels("GameScreen/HudBacking");
        Assert.Equal(0f, band.Y, 0.5f);
        Assert.Equal(band.Bottom, safe.Y, 0.5f);
        foreach (var path in HudWidgets)
        {
            var b = Pixels(path);
            Assert.True(b.Y >= band.Y - 0.5f && b.Bottom <= band.Bottom + 0.5f, $"{path} at {b} leaves the HUD band {band}");
        }
        Assert.Equal(ScreenLayout.PlaySideMargin * k, safe.X, 0.5f);
        Assert.Equal(width - ScreenLayout.PlaySideMargin * k, safe.Right, 0.5f);
        // The 540x960 and 720x1600 cases check the bottom band and the undo button; the two
        // landscape cases expect only the plain bottom margin.
        if (height > width)
        {
            var bottom = Pixels("GameScreen/BottomBacking");
            Assert.Equal(height, bottom.Bottom, 0.5f);
            Assert.True(bottom.Y <= safe.Bottom + 0.5f, $"the bottom band starts at {bottom.Y}, below the play area's end {safe.Bottom}");
            var undo = Pixels("GameScreen/UndoButton");
            Assert.True(undo.Y >= safe.Bottom - 0.5f, $"the undo button at {undo} reaches into the play area ending at {safe.Bottom}");
        }
        else Assert.Equal(height - ScreenLayout.PlayBottomMargin * k, safe.Bottom, 0.5f);
    }

    /// <summary>
    /// Looks up one path segment at a time, so a renamed widget fails with the missing segment and
    /// its parent instead of a null reference.
    /// </summary>
    static SceneObject Find(SceneObject root, string path)
    {
        var o = root;
        foreach (var name in path.Split('/'))
        {
            var child = o.FindChild(name);
            Assert.True(child is not null, $"no {name} under {o.Name} (looking for {path})");
            o = child;
        }
        return o;
    }
}
