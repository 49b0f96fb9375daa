using Knotless.Engine;
using Knotless.Engine.UI;
using Knotless.Tests.Game;
using static Knotless.Tests.UI.UiTestKit;

namespace Knotless.Tests.UI;

/// <summary>The screens on the real game scene (shipped levels, level builder, level flow controller): a level played
/// to its end, the finish panel, the coin award and the next level.</summary>
public sealed class GameScreensInGameTests : IDisposable
{
    public GameScreensInGameTests() => EventHubs.ResetAll();

    public void Dispose() => EventHubs.ResetAll();

    [Fact]
    public void ALevelPlayedToItsEndLeadsThroughTheFinishPanelToTheNextLevel()
    {
        var f = new GameFixture(startLevel: 0);
        var screens = f.Objects.Screens;
        Assert.Single(f.Scene.FindComponents<UiCanvas>(), c => c.SceneObject.Name == "UI");
        var ui = f.Objects.UIManager;
        int levels = f.Content.Levels.Count;
        f.RunUntilLoaded();
        f.Host.RunFor(1.1f);

        Assert.Equal("LEVEL 1", ui.currentLevel!.Text);
        Assert.Equal("0", ui.playerCoins!.Text);
        Assert.True(Tap(screens.Canvas, screens.PlayButton));
        Assert.True(Shown(ui.gameScreen));

        // Every rope of the first island comes free: progress bar and pop-up follow the level flow controller.
        foreach (var rope in f.Setup(0).ropesControled) EventManager.OnUntaggled(rope);
        Assert.Equal(1f, ui.levelProgressBar!.Value);
        Assert.True(Shown(ui.sessionCompleted));

        foreach (var m in f.Game.meepleControls)
        {
            m.IsFree = true;
            m.CurrentIsland = f.Islands[^1];
        }
        EventManager.OnCheckAllMeeples();
        Assert.True(Shown(ui.finishGamePanel));
        // No move was needed: the level is cleared at par, for the top score.
        Assert.Equal("SCORE: " + ScoreRules.MaxScore, ui.levelScoreText!.Text);
        Assert.Equal(25, f.Store.GetInt("playerCoins"));
        Assert.Equal("0", ui.playerCoins.Text);

        var loads = new List<int>();
        EventManager.LoadNewLevelEvent += loads.Add;
        Assert.True(Tap(screens.Canvas, screens.NextButton));
        Assert.True(f.Host.RunUntil(() => loads.Count > 0, 2f));
        Assert.Equal(new[] { 1 }, loads);
        Assert.Equal(levels > 1 ? "LEVEL 2" : "LEVEL 1", ui.currentLevel.Text);
        Assert.True(f.Host.RunUntil(() => screens.CoinElevator.coins.Count == 0 && ui.playerCoins.Text == "25", 3f));
        Assert.True(f.Host.RunUntil(() => !Shown(ui.loadingGamePanel) && f.Islands.Count > 0, 2f));
        Assert.True(Shown(ui.gameScreen));
        Assert.False(Shown(ui.finishGamePanel));
    }
}
