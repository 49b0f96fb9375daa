/*
 * Drives a headless game through key actions and checks what the menus focus, what the stats page
 * prints and what reaches the settings store. Each game test builds its own nested Game, seeds or
 * rewrites keys in its memory store, presses actions frame by frame, then reads the focused
 * control, labels, counters and stored values. Shared between those tests are the loaded content
 * and the fixed date. The duration cases at the end need no game.
 */
using Knotless.Bot;
using Knotless.Engine;
using Knotless.Engine.UI;

namespace Knotless.Tests.Game;

/// <summary>The title's DAILY and STATS buttons and the stats page, walked with the arrows and Enter through the
/// scripted input, and the play the stats page counts: hints, undos and time in a level, headless.</summary>
public sealed class TitleRowAndStatsTests
{
    static readonly GameContent Shipped = GameContent.Load();
    static readonly DateOnly Today = new(2026, 12, 31);

    /// <summary>
    /// Owns one headless game and the store it runs on; a test holds it in a using so the game is
    /// disposed even when a check fails.
    /// </summary>
    sealed class Game : IDisposable
    {
        public readonly HeadlessGame Headless;
        public readonly MemorySettingsStore Store = new();

        public Game(int coins = 0)
        {
            // The level and coins are written before Create, which is handed this store, so the
            // game is built on them.
            Store.SetInt(PlayerSO.CurrentLevelKey, 3);
            Store.SetInt(PlayerSO.CoinsKey, coins);
            Headless = HeadlessGame.Create(Shipped, seed: 5, store: Store);
            // The fixed calendar can only be set once Create has made the scene, so the daily
            // title is refreshed afterwards to go by Today.
            Headless.Scene.Services.Set<ICalendar>(new FixedCalendar(Today));
            Ui.startScreen!.GetComponent<DailyTitle>()!.Refresh();
            Headless.Host.RunFor(2.5f, HeadlessGame.Frame);
        }

        public UIManager Ui => Headless.Game.UIManager;
        public MenuKeys Menu => Headless.Game.Controller.GetComponent<MenuKeys>()!;
        public PlayStats Stats => Headless.Game.Controller.GetComponent<PlayStats>()!;

        public void Press(PlayActions actions)
        {
            Headless.Input.PressActions(actions);
            Headless.Host.Step(HeadlessGame.Frame);
        }

        /// <summary>
        /// Tests the condition before each press, so it presses nothing when already there, and
        /// gives up after 8 presses instead of looping on a focus that never arrives.
        /// </summary>
        public void PressUntil(PlayActions actions, Func<bool> reached, string what)
        {
            for (int i = 0; i < 8 && !reached(); i++) Press(actions);
            Assert.True(reached(), what);
        }

        public void Dispose() => Headless.Dispose();
    }

    /// <summary>
    /// False also when nothing is focused or the focus is not a UiButton.
    /// </summary>
    static bool Focused(Game g, string name) => g.Menu.Focused is UiButton b && b.SceneObject.Name == name;

    [Fact]
    public void StatsAndDailyAreReachedFromTheTitleWithTheArrowsAndEnter()
    {
        using var g = new Game();
        g.Store.SetInt(PlayStats.HintsKey, 4);
        g.Store.SetInt(LevelStars.KeyFor(0), 3);
        g.Store.SetInt(LevelStars.KeyFor(1), 2);
        g.Press(PlayActions.Down);
        // Up may land on either button of the row, so both are accepted; the sideways presses that
        // follow settle which one.
        g.PressUntil(PlayActions.Up, () => Focused(g, "StatsButton") || Focused(g, "DailyButton"), "the title's top row was not reached");
        g.PressUntil(PlayActions.Right, () => Focused(g, "StatsButton"), "STATS was not reached");
        g.Press(PlayActions.Confirm);
        var page = g.Headless.Scene.FindComponent<StatsPage>()!;
        Assert.True(page.IsOpen);
        // Levels finished, stars of those possible, perfect levels, hints.
        string possible = (LevelStars.MaxStars * Shipped.Levels.Count).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Worked from the seeded keys: two levels hold stars, 3 + 2 = 5 stars, one level has all
        // three, and 4 hints were stored.
        Assert.Equal(new[] { "2", "5 / " + possible, "1", "4" }, page.values.Take(4).Select(v => v.Text));
        // The title's buttons are under the page: the focus is on its close button, the only one there.
        g.Headless.Host.Step(HeadlessGame.Frame);
        g.Press(PlayActions.Down);
        Assert.True(Focused(g, "StatsCloseButton"));
        g.Press(PlayActions.Back);
        Assert.False(page.IsOpen);
        Assert.True(g.Ui.startScreen!.ActiveInHierarchy);

        g.Headless.Host.Step(HeadlessGame.Frame);
        g.PressUntil(PlayActions.Up, () => Focused(g, "StatsButton") || Focused(g, "DailyButton"), "the title's top row was not reached again");
        g.PressUntil(PlayActions.Left, () => Focused(g, "DailyButton"), "DAILY was not reached");
        g.Press(PlayActions.Confirm);
        Assert.Equal(Today, g.Headless.Game.Controller.GetComponent<DailyPuzzle>()!.DayInPlay);
        Assert.False(g.Ui.startScreen.ActiveInHierarchy);
        Assert.True(g.Ui.gameScreen!.ActiveInHierarchy);
        // Starting the daily puzzle must leave the saved level at the 3 the constructor wrote.
        Assert.Equal(3, g.Store.GetInt(PlayerSO.CurrentLevelKey));
    }

    [Fact]
    public void TheStatsCountHintsUndosAndTheTimeALevelShows()
    {
        using var g = new Game(coins: 3 * HintManager.HintPrice);
        g.Press(PlayActions.Confirm);
        g.Headless.Host.RunFor(0.5f, HeadlessGame.Frame);
        g.Press(PlayActions.Hint);
        var hints = g.Headless.Game.Controller.GetComponent<HintManager>()!;
        Assert.True(g.Headless.Host.RunUntil(() => hints.Current is not null, 3f, HeadlessGame.Frame), "no hint was shown");
        Assert.Equal(1, g.Stats.HintsUsed);

        var layout = TapMoves.Read(g.Headless);
        // The carried rope is one not yet freed and stays so, hence this move cannot complete the
        // island before the undo is tried.
        var move = TapMoves.FreeingNothing(layout.Puzzle, addsMoves: false);
        var control = g.Headless.Game.ControlManager;
        var undo = g.Headless.Game.Controller.GetComponent<MoveUndo>()!;
        Assert.True(control.CarryTo(layout.HandleOf(move.Rope)!, layout.Anchors[move.Anchor]));
        // Waits for the undo to be unblocked as well as for the idle control, since Undo is
        // pressed right after.
        Assert.True(g.Headless.Host.RunUntil(() => control.Phase == ControlPhase.Idle && undo.Block == UndoBlock.None, 6f, HeadlessGame.Frame), "the move did not land");
        g.Press(PlayActions.Undo);
        Assert.Equal(1, g.Stats.UndosUsed);
        Assert.Equal(1, g.Store.GetInt(PlayStats.UndosKey));

        // Time counts while the level's screen shows, and is written every half minute of it.
        long before = g.Stats.SecondsPlayed;
        g.Headless.Host.RunFor(PlayStats.FlushSeconds + 1f, HeadlessGame.Frame);
        // The run lasts FlushSeconds + 1, so the bounds allow one second either way for counting
        // in whole seconds.
        Assert.InRange(g.Stats.SecondsPlayed - before, (long)PlayStats.FlushSeconds, (long)PlayStats.FlushSeconds + 2);
        Assert.True(g.Store.GetInt(PlayStats.SecondsKey) >= PlayStats.FlushSeconds);
        g.Ui.BackToMainMenu();
        // Read after leaving the level, so the 5 seconds that follow are menu time only and must
        // add nothing.
        long inMenu = g.Stats.SecondsPlayed;
        g.Headless.Host.RunFor(5f, HeadlessGame.Frame);
        Assert.Equal(inMenu, g.Stats.SecondsPlayed);
    }

    /// <summary>Down walks the level map's tiles across the chapters' headers, scrolling as it goes.</summary>
    [Fact]
    public void TheMapsTilesAreWalkedDownAcrossTheChapters()
    {
        using var g = new Game();
        g.Store.SetInt(PlayerSO.CurrentLevelKey, 45);
        // The key changed after the game was built on level 3, so the order matters: write 45, set
        // the player info, then show the map.
        g.Headless.Game.PlayerManager.playerInfo.SetPlayerInfo();
        var map = g.Headless.Scene.FindComponent<LevelMap>()!;
        map.Show();
        // Scrolling by the negated offset brings the map back to zero, so the walk begins at the
        // first row wherever Show left it.
        map.ScrollBy(-map.Scroll);
        g.Headless.Host.Step(HeadlessGame.Frame);
        g.PressUntil(PlayActions.Down, () => g.Menu.Focused is LevelMapTile, "no tile was reached");
        Assert.True(g.Menu.Focused is LevelMapTile { Entry.Level: < 3 }, "the walk did not start on the first row");
        var seen = new List<int>();
        // Ends at level index 40, when focus leaves the tiles, or after 30 presses. In rows of
        // three, twenty levels fill seven rows, so two chapters take about 14 presses.
        for (int i = 0; i < 30 && g.Menu.Focused is LevelMapTile { Entry.Level: < 40 }; i++)
        {
            g.Press(PlayActions.Down);
            if (g.Menu.Focused is LevelMapTile t) seen.Add(t.Entry.Level);
        }
        Assert.True(g.Menu.Focused is LevelMapTile { Entry.Level: >= 40 }, "Down did not reach the third chapter: " + string.Join(",", seen));
        // Each press went one row down: into the next chapter at its first row.
        Assert.Contains(seen, l => l is >= 20 and <= 22);
        Assert.Contains(seen, l => l is >= 40 and <= 42);
    }

    /// <summary>
    /// Durations round down: 3599 is 59 min 59 s and reads 59 MIN, while 3725 is 3600 + 125, so 1 H
    /// and 02 MIN with the 5 seconds dropped. Minutes get two digits only after hours, and a
    /// negative time reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "0 S")]
    [InlineData(59, "59 S")]
    [InlineData(60, "1 MIN")]
    [InlineData(3599, "59 MIN")]
    [InlineData(3725, "1 H 02 MIN")]
    [InlineData(-5, "0 S")]
    public void TimePlayedReadsInSecondsMinutesOrHours(long seconds, string shown) => Assert.Equal(shown, StatsPage.Duration(seconds));
}
