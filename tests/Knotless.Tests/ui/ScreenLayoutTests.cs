using Knotless.Engine;
using Knotless.Engine.UI;
using Knotless.Tests.Progress;

namespace Knotless.Tests.UI;

/// <summary>Every screen at phone, landscape and squarer windows: every widget inside the window, labels and buttons
/// clear of one another.</summary>
public sealed class ScreenLayoutTests : IDisposable
{
    readonly TempFolder _dir = new();

    public ScreenLayoutTests() => EventHubs.ResetAll();

    public void Dispose()
    {
        EventHubs.ResetAll();
        _dir.Dispose();
    }

    public static TheoryData<int, int, string> Cases()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (540, 960), (1280, 720), (1920, 1080), (720, 1600), (720, 1280), (800, 600), (600, 800) })
            foreach (var state in new[] { "start", "game", "development", "finish", "settings", "menu", "loading", "notice", "map" })
                data.Add(w, h, state);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void NothingOverlapsAndEverythingIsOnScreen(int width, int height, string state)
    {
        // A torn settings file: the store's notice is shown over the start screen.
        if (state == "notice") File.WriteAllText(_dir.SettingsFile, "{\"playerCoins\": 1");
        var rig = new GameRig(_dir.SettingsFile, 5, width, height);
        // The parts the game scene adds to the screens: the hint button, the level map (and its finish-card button)
        // and the store's notice.
        HintWidgets.Build(rig.Ui, rig.Controller.AddComponent<HintManager>());
        var map = LevelMap.Build(rig.Ui);
        var notice = StoreNotice.Build(rig.Screens.Canvas.SceneObject);
        rig.Host.Step();
        if (state != "loading") rig.Host.RunFor(1.05f);
        var ui = rig.Ui;
        switch (state)
        {
            case "game":
                ui.StartLevel();
                ui.SessionComplete();
                break;
            case "development":
                ui.StartLevel();
                rig.Game.developmentMode = true;
                rig.Host.Step();
                break;
            case "finish":
                ui.StartLevel();
                EventManager.OnUpdateCurrentScore(12);
                EventManager.OnEndLevel(0); // a new best: the badge is shown too
                Assert.True(ui.newBestScoreScreen!.ActiveInHierarchy);
                break;
            case "settings": ui.EnableSetting(); break;
            case "notice": Assert.True(notice.Showing); break;
            case "map": ui.BackToMainMenu(); rig.Host.RunFor(1.05f); map.Show(); rig.Host.Step(); break;
            case "menu": ui.BackToMainMenu(); rig.Host.RunFor(1.05f); break;
        }

        var canvas = rig.Screens.Canvas;
        var visible = new List<UiGraphic>();
        canvas.CollectVisible(visible);
        var bounds = canvas.Box;
        // What the player sees on top: widgets under a full-screen cover are hidden by it.
        int coverIndex = visible.FindLastIndex(g => g is UiImage { Picture: UiPicture.Box } img && img.Color.A > 0.5f && Same(img.Rect.Box, bounds));
        var shown = visible.Skip(Math.Max(0, coverIndex)).ToList();

        var texts = shown.OfType<UiText>().Where(t => t.Text.Length > 0).ToList();
        var buttons = shown.Where(g => g.GetComponent<UiButton>() is not null && !Same(g.Rect.Box, bounds)).ToList();
        Assert.NotEmpty(texts);
        // Every widget but full-screen backdrops and the confetti (which falls in from above and out below).
        foreach (var g in shown.Where(g => g is not UiConfetti && !Same(g.Rect.Box, bounds)))
        {
            var b = g.Rect.Box;
            Assert.True(b.X >= -0.5f && b.Y >= -0.5f && b.Right <= bounds.Right + 0.5f && b.Bottom <= bounds.Bottom + 0.5f,
                $"{Describe(g)} at {b} leaves the canvas {bounds}");
        }
        Clear(texts.Cast<UiGraphic>().ToList());
        Clear(buttons);
    }

    static void Clear(List<UiGraphic> items)
    {
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
                Assert.False(items[i].Rect.Box.Overlaps(items[j].Rect.Box),
                    $"{Describe(items[i])} {items[i].Rect.Box} overlaps {Describe(items[j])} {items[j].Rect.Box}");
    }

    static bool Same(UiBox a, UiBox b) =>
        MathF.Abs(a.X - b.X) < 0.5f && MathF.Abs(a.Y - b.Y) < 0.5f && MathF.Abs(a.Width - b.Width) < 0.5f && MathF.Abs(a.Height - b.Height) < 0.5f;

    static string Describe(UiGraphic g)
    {
        var names = new List<string>();
        for (var o = g.SceneObject; o is not null; o = o.Parent) names.Insert(0, o.Name);
        return string.Join("/", names) + (g is UiText t ? $" '{t.Text}'" : "");
    }
}
