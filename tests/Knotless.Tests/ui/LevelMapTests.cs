using Knotless.Bot;
using Knotless.Engine;
using Knotless.Engine.UI;

namespace Knotless.Tests.UI;

public sealed class LevelMapModelTests
{
    [Theory]
    // shipped levels, next level to play, endless levels after the shipped ones, levels listed, first locked level
    // A fresh player: only the first level is open.
    [InlineData(10, 0, false, 10, 1)]
    [InlineData(10, 4, false, 10, 5)]
    // Past the last shipped level with nothing after it: every level is open.
    [InlineData(10, 10, false, 10, 10)]
    // With endless levels the map reaches the next one to play and nothing locked lies after it.
    [InlineData(10, 4, true, 10, 5)]
    [InlineData(10, 25, true, 26, 26)]
    [InlineData(0, 0, false, 0, 0)]
    public void LevelsAfterTheNextOneToPlayAreLocked(int shipped, int next, bool endless, int shown, int firstLocked)
    {
        int count = LevelMapModel.ShownCount(shipped, next, endless);
        Assert.Equal(shown, count);
        var entries = LevelMapModel.Entries(count, next, _ => 2, _ => "7");
        Assert.Equal(Enumerable.Range(0, shown), entries.Select(e => e.Level));
        for (int i = 0; i < entries.Count; i++)
        {
            Assert.True(entries[i].Locked == i >= firstLocked, $"level {i}");
            // A locked level shows nothing it could not have earned.
            Assert.Equal(entries[i].Locked ? 0 : 2, entries[i].Stars);
        }
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(5, 3)]
    public void StarsAreShownWithinNoneToThree(int stored, int shown) =>
        Assert.Equal(shown, LevelMapModel.Entries(1, 0, _ => stored, _ => "0")[0].Stars);
}

/// <summary>The level map in a headless game of the shipped levels, driven through scripted taps, wheel turns and drags.</summary>
public sealed class LevelMapTests
{
    static readonly GameContent Shipped = GameContent.Load();

    sealed class Game : IDisposable
    {
        public readonly HeadlessGame Headless;
        public readonly MemorySettingsStore Store = new();
        public readonly ScriptedScroll Scroll;

        public Game(int next, bool endless = false, bool onTitle = false, int[]? stars = null)
        {
            Store.SetInt(PlayerSO.CurrentLevelKey, next);
            stars ??= new[] { 3, 1 };
            for (int i = 0; i < stars.Length; i++) Store.SetInt(LevelStars.KeyFor(i), stars[i]);
            Store.SetInt(ScoreSO.KeyFor(0), 120);
            Headless = HeadlessGame.Create(Shipped, seed: 2, store: Store);
            Scroll = ScriptedScroll.Install(Headless.Scene);
            // Taps on the screens do not reach the level behind them, as in the window.
            Headless.Input.PointerOverUI = true;
            Map.endlessLevels = endless;
            Headless.Host.RunFor(1.5f);
            if (onTitle) return;
            UI.BackToMainMenu();
            Headless.Host.RunFor(1.2f);
        }

        public UIManager UI => Headless.Game.UIManager;
        public LevelMap Map => Headless.Scene.FindComponent<LevelMap>()!;
        public GameManager GameManager => Headless.Game.GameManager;
        public int StoredNext => Store.GetInt(PlayerSO.CurrentLevelKey);

        public Vec2 ScreenCentre(SceneObject o)
        {
            var rect = o.GetComponent<UiRect>()!;
            return rect.Canvas!.ToScreen(rect.Box).Center;
        }

        public void TapButton(string name)
        {
            var button = Headless.Scene.FindComponents<UiButton>().Single(b => b.SceneObject.Name == name && b.IsActiveAndEnabled);
            Headless.Input.Tap(ScreenCentre(button.SceneObject));
            Headless.Host.Step();
        }

        public void TapTile(int level)
        {
            var tile = Map.Tiles[level];
            Assert.True(tile.SceneObject.ActiveInHierarchy, $"the tile of level {level} is not in view");
            Headless.Input.Tap(ScreenCentre(tile.SceneObject));
            Headless.Host.Step();
            Headless.Host.Step();
        }

        public void Dispose() => Headless.Dispose();
    }

    [Fact]
    public void TheTitleScreenOpensTheMapAndClosingItLeavesTheTitle()
    {
        using var g = new Game(3, onTitle: true);
        Assert.True(g.UI.startScreen!.ActiveSelf);
        g.TapButton("StartLevelsButton");
        Assert.True(g.Map.IsOpen);
        Assert.Equal(4, g.Map.Entries.Count(e => !e.Locked));
        g.TapButton("MapBackButton");
        Assert.False(g.Map.IsOpen);
        Assert.True(g.UI.startScreen.ActiveSelf);
        Assert.False(g.UI.mainMenu!.ActiveSelf);

        // From the title to a replay in two taps: the map, then the level's tile.
        g.TapButton("StartLevelsButton");
        g.TapTile(1);
        Assert.False(g.UI.startScreen.ActiveSelf);
        Assert.True(g.UI.gameScreen!.ActiveSelf);
        Assert.True(g.Headless.Host.RunUntil(() => g.GameManager.currentLevel == 1 && g.GameManager.InPlay is { IsActive: true }, 3f));
    }

    [Fact]
    public void BesideTheBestScoreTheTitleShowsTheNextLevelAndTheStarsOfEveryLevel()
    {
        // Levels 1 to 4 finished, with 3, 1, 2 and 3 stars; the best score label (of level 5, unplayed) keeps its
        // specified text.
        using var g = new Game(4, onTitle: true, stars: new[] { 3, 1, 2, 3 });
        var progress = g.UI.startScreen!.GetComponent<TitleProgress>()!;
        Assert.Equal("NEXT: LEVEL 5", progress.nextLevel!.Text);
        Assert.Equal("9", progress.stars!.Text);
        Assert.Equal("BEST SCORE: 0", g.UI.levelBestScore!.Text);
        Assert.True(progress.nextLevel.SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void TheMapLocksTheLevelsAfterTheNextOneToPlayAndShowsStarsAndBestScores(int next)
    {
        using var g = new Game(next);
        g.TapButton("LevelsButton");
        Assert.True(g.Map.IsOpen);
        Assert.Equal(Shipped.Levels.Count, g.Map.Entries.Count);
        for (int i = 0; i < g.Map.Entries.Count; i++) Assert.True(g.Map.Entries[i].Locked == i > next, $"level {i}");
        var first = g.Map.Tiles[0];
        Assert.Equal("1", first.number!.Text);
        Assert.Equal("BEST 120", first.caption!.Text);
        Assert.Equal(3, first.Entry.Stars);
        Assert.Equal("LOCKED", g.Map.Tiles[next + 1].caption!.Text);

        // A locked level does not open; the map stays and the progress is untouched.
        g.TapTile(next + 1);
        Assert.True(g.Map.IsOpen);
        Assert.Equal(next, g.StoredNext);
    }

    [Theory]
    // Replaying an earlier level leaves the progress where it is.
    [InlineData(4, 0, 4)]
    // Finishing the next level to play unlocks the one after it.
    [InlineData(2, 2, 3)]
    public void FinishingALevelFromTheMapMovesTheProgressOnlyForwardAndTheFinishCardGoesBackToTheMap(int next, int play, int after)
    {
        using var g = new Game(next);
        g.TapButton("LevelsButton");
        g.TapTile(play);
        Assert.False(g.Map.IsOpen);
        Assert.False(g.UI.mainMenu!.ActiveSelf);
        Assert.True(g.Headless.Host.RunUntil(() => g.GameManager.currentLevel == play && g.GameManager.islands is { Count: > 0 }, 3f));
        Assert.Equal(next, g.StoredNext);

        // Play the level to its end as a player would.
        var bot = new PuzzleBot(g.Headless.Scene, g.Headless.Input, g.GameManager, g.Headless.Game.ControlManager);
        g.Headless.Input.PointerOverUI = false;
        Assert.True(g.Headless.Host.RunUntil(() =>
        {
            bot.Tick();
            return g.UI.finishGamePanel!.ActiveSelf || bot.Failure is not null;
        }, 120f), "the level was not finished");
        Assert.Null(bot.Failure);
        g.Headless.Input.PointerOverUI = true;
        Assert.Equal(after, g.StoredNext);

        g.TapButton("MapButton");
        Assert.True(g.Map.IsOpen);
        Assert.True(g.UI.mainMenu.ActiveSelf);
        Assert.Equal(after, g.StoredNext);
        Assert.Equal(after + 1, g.Map.Entries.Count(e => !e.Locked));
        // Back out and in again: the map still opens on the same progress.
        g.TapButton("MapBackButton");
        Assert.False(g.Map.IsOpen);
        g.TapButton("LevelsButton");
        Assert.Equal(after + 1, g.Map.Entries.Count(e => !e.Locked));
        Assert.Equal(after, g.StoredNext);
    }

    [Fact]
    public void TheFinishCardCanGoOnToTheLevelAfterTheOneReplayed()
    {
        using var g = new Game(next: 4);
        g.TapButton("LevelsButton");
        g.TapTile(1);
        Assert.True(g.Headless.Host.RunUntil(() => g.GameManager.currentLevel == 1 && g.GameManager.islands is { Count: > 0 }, 3f));
        // The loading cover lifts; then the level ends as it does after its last island.
        g.Headless.Host.RunFor(1.2f);
        EventManager.OnEndLevel(1);
        g.Headless.Host.Step();
        Assert.True(g.UI.finishGamePanel!.ActiveInHierarchy);
        g.TapButton("NextButton");
        Assert.True(g.UI.NextlevelPressed);
        Assert.True(g.Headless.Host.RunUntil(() => g.GameManager.currentLevel == 2, 4f), $"the next level was not loaded: {g.GameManager.currentLevel} {g.UI.currentLevelIndex}");
        Assert.Equal(4, g.StoredNext);
    }

    [Fact]
    public void TheListScrollsWithTheWheelAndByDraggingWithinItsEnds()
    {
        using var g = new Game(next: 40, endless: true);
        g.TapButton("LevelsButton");
        var map = g.Map;
        Assert.True(map.MaxScroll > 1000f, $"41 levels should not fit: the list scrolls {map.MaxScroll}");
        float start = map.Scroll;
        Assert.True(start > 0f, "the map opens scrolled to the next level to play");

        // A notch away from the player scrolls up the list, one toward the player back down.
        g.Scroll.Wheel(1f);
        g.Headless.Host.Step();
        Assert.Equal(Math.Max(0f, start - LevelMap.WheelStep), map.Scroll, 3);
        g.Scroll.Wheel(-1f);
        g.Headless.Host.Step();
        Assert.Equal(start, map.Scroll, 3);
        g.Scroll.Wheel(1000f);
        g.Headless.Host.Step();
        Assert.Equal(0f, map.Scroll);

        // A drag that starts on a tile scrolls the list with the pointer and opens nothing.
        float scale = map.viewport!.Canvas!.ScaleFactor;
        var tile = map.Tiles[4];
        var at = g.ScreenCentre(tile.SceneObject);
        g.Headless.Input.Press(at);
        g.Headless.Host.Step();
        g.Headless.Input.MoveTo(at - new Vec2(0f, 150f));
        g.Headless.Host.Step();
        Assert.Equal(150f / scale, map.Scroll, 2);
        g.Headless.Input.MoveTo(at - new Vec2(0f, 100000f));
        g.Headless.Host.Step();
        Assert.Equal(map.MaxScroll, map.Scroll, 2);
        g.Headless.Input.Release(at - new Vec2(0f, 100000f));
        g.Headless.Host.Step();
        g.Headless.Host.Step();
        Assert.True(map.IsOpen, "a drag opened a level");
        Assert.Equal(40, g.StoredNext);
        // Tiles scrolled out of view are switched off; those in view are on.
        Assert.False(map.Tiles[0].SceneObject.ActiveSelf);
        Assert.True(map.Tiles[^1].SceneObject.ActiveSelf);
    }
}
