/*
 * Plays the game on a real settings file, shuts it down and starts it again, to check which
 * progress lasts: the reached level, the coins and the best score of each level. Start builds a
 * rig on the test's temporary file and runs one frame, and Restart shuts the old rig down, clears
 * the static event hubs and calls Start on the same file. Results are raised through EventManager
 * or the rig, then read from the player, the board, the labels and the store. Because the hubs are
 * static, they are cleared before and after each test, and between two runs within one.
 */
using Knotless.Engine;

namespace Knotless.Tests.Progress;

public sealed class ProgressAcrossRestartTests : IDisposable
{
    readonly TempFolder _dir = new();
    /// <summary>
    /// Gathers the announced best scores of all runs in one test. A restart does not empty it, so
    /// an assertion on it also covers what was announced while a later run loaded.
    /// </summary>
    readonly List<int> _bestAnnounced = new();

    /// <summary>
    /// The hubs outlive a test object, so handlers left by an earlier test would otherwise answer
    /// here too.
    /// </summary>
    public ProgressAcrossRestartTests() => EventHubs.ResetAll();

    public void Dispose()
    {
        EventHubs.ResetAll();
        _dir.Dispose();
    }

    /// <summary>
    /// Every run goes through here, so a test may touch the file before the call but must use the
    /// returned rig after it. The frame stepped at the end comes after the listener is added, so a
    /// best score announced during that frame is caught too.
    /// </summary>
    GameRig Start(int levels = 5, bool storeWithLog = true)
    {
        var rig = new GameRig(_dir.SettingsFile, levels, storeWithLog: storeWithLog);
        EventManager.UpdateBestScoreEvent += _bestAnnounced.Add;
        rig.Host.Step();
        return rig;
    }

    /// <summary>
    /// The level count is not carried over from the old rig: a test with another count than five
    /// has to pass it again. The caller must replace its rig with the result, as the old one is
    /// shut down.
    /// </summary>
    GameRig Restart(GameRig rig, int levels = 5)
    {
        rig.Shutdown();
        // Has to run before the reset, which would hide any handler the game failed to remove. A
        // count of 1 gives 0 here.
        Assert.Equal(0, EventHubs.HandlerCount() - 1); // only this test's own listener is left
        // Start adds the listener again. Without this reset it would be attached twice and record
        // each best score twice.
        EventHubs.ResetAll();
        return Start(levels);
    }

    [Fact]
    public void FreshInstallStartsAtLevelZeroWithNoCoinsAndWritesNothing()
    {
        var rig = Start();
        Assert.Equal(0, rig.Player.playerInfo.playerCurrentLevel);
        Assert.Equal(0, EventManager.OnReturnPlayerCoins());
        Assert.Equal(0, EventManager.OnReturnCurrentPlayerLevel());
        // Reading the defaults must not create the file.
        Assert.False(File.Exists(_dir.SettingsFile));
        Assert.Equal(new[] { "0", "0", "0", "0", "0" }, rig.Scores.scoreSO.bestScoresPerLevel.Select(s => s.score));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, rig.Scores.scoreSO.bestScoresPerLevel.Select(s => s.level));
        Assert.Equal("0", EventManager.OnRequestBestScoreForLevel(3));
        Assert.Equal("BEST SCORE: 0", rig.Ui.levelBestScore!.Text);
    }

    [Fact]
    public void FinishingTheStoredLevelAdvancesItAndAddsCoinsThatSurviveARestart()
    {
        var rig = Start();
        rig.FinishLevel(0);
        // The finished level equals the stored one, 0, so the stored level is set once, to 1, and
        // 25 coins are paid.
        Assert.Equal(1, rig.Scene.Log.Count("Setting level"));
        Assert.Equal(1, rig.Player.playerInfo.playerCurrentLevel);
        Assert.Equal(25, rig.Player.playerInfo.playerCoins);

        rig = Restart(rig);
        Assert.Equal(1, rig.Player.playerInfo.playerCurrentLevel);
        Assert.Equal(1, rig.Game.CurrentLevel);
        Assert.Equal("25", rig.Ui.playerCoins!.Text);
        rig.FinishLevel(1);

        rig = Restart(rig);
        Assert.Equal(2, rig.Store.GetInt("playerCurrentLevel"));
        // Two finishes at 25 coins each, the second added to the amount read back from the file.
        Assert.Equal(50, rig.Store.GetInt("playerCoins"));
    }

    [Fact]
    public void ReplayingAnEarlierLevelKeepsTheStoredLevelButStillPaysCoins()
    {
        var rig = Start();
        rig.Player.UpdateCurrentPlayerLevel(3);
        // Raising the level to 3 may log a line of its own, so the log is emptied to count only
        // what the finish below writes.
        rig.Scene.Log.Clear();
        rig.FinishLevel(1);
        // Level 1 is below the stored 3, so the finish leaves the stored level alone.
        Assert.Equal(0, rig.Scene.Log.Count("Setting level"));

        rig = Restart(rig);
        Assert.Equal(3, rig.Player.playerInfo.playerCurrentLevel);
        Assert.Equal(25, rig.Player.playerInfo.playerCoins);
    }

    [Fact]
    public void FinishingTheLastLevelStoresTheNextNumberAndARestartGoesOnFromIt()
    {
        // Three levels have the indices 0 to 2, so finishing level 2 stores 3, one past the last
        // index, with no wrap to 0 and no clamp to 2.
        var rig = Start(levels: 3);
        rig.Player.UpdateCurrentPlayerLevel(2);
        rig.FinishLevel(2);
        Assert.Equal(3, rig.Store.GetInt("playerCurrentLevel"));

        rig = Restart(rig, levels: 3);
        Assert.Equal(3, rig.Game.CurrentLevel);
        EventManager.OnLoadNewLevel(rig.Game.CurrentLevel);
        // The label counts from one, so index 3 reads LEVEL 4.
        Assert.Equal("LEVEL 4", rig.Ui.currentLevel!.Text);
        rig.FinishLevel(3);
        rig = Restart(rig, levels: 3);
        Assert.Equal(4, rig.Player.playerInfo.playerCurrentLevel);
        // Two finishes were paid, 2 and 3. Setting the level directly to 2 paid nothing.
        Assert.Equal(50, rig.Player.playerInfo.playerCoins);
    }

    [Fact]
    public void BetterScoreIsStoredAnnouncedAndReadBackAfterARestart()
    {
        var rig = Start();
        // Written straight to the store behind the running board, so it takes a restart for the
        // board to load it.
        rig.Store.SetInt("highScore4", 12);
        rig = Restart(rig);
        Assert.Equal("12", EventManager.OnRequestBestScoreForLevel(4));

        EventManager.OnRegisterScore(4, "37");
        // A single entry also shows that loading the stored 12 was not announced as a new best.
        Assert.Equal(new[] { 37 }, _bestAnnounced);
        Assert.Equal("37", EventManager.OnRequestBestScoreForLevel(4));

        rig = Restart(rig);
        Assert.Equal(37, rig.Store.GetInt("highScore4"));
        Assert.Equal("37", EventManager.OnRequestBestScoreForLevel(4));
    }

    [Theory]
    [InlineData(4, "12")]   // equal to the stored best
    [InlineData(4, "5")]    // worse
    [InlineData(2, "0")]    // zero never beats the default
    [InlineData(2, "twelve")] // not a number: ignored with a warning
    public void ResultThatDoesNotBeatTheBestChangesNothing(int level, string score)
    {
        var rig = Start();
        rig.Store.SetInt("highScore4", 12);
        rig = Restart(rig);
        // The 12 written above guarantees that the file exists. Comparing all bytes also catches a
        // change to any other key.
        byte[] before = File.ReadAllBytes(_dir.SettingsFile);
        EventManager.OnRegisterScore(level, score);
        Assert.Empty(_bestAnnounced);
        Assert.Equal(before, File.ReadAllBytes(_dir.SettingsFile));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // opened before the scene existed: the scene's log still hears of it
    public void CorruptSaveStartsFromDefaultsAndTheConsoleNamesTheSetAsideFile(bool storeWithLog)
    {
        var rig = Start();
        rig.FinishLevel(0);
        // Restart cannot be used here, because the file has to be damaged after the old run has
        // ended and before the next one opens it.
        rig.Shutdown();
        EventHubs.ResetAll();
        // The text breaks off inside the second key. The first pair is still legible, yet the
        // coins must read 0 below: nothing is salvaged from a damaged file.
        File.WriteAllText(_dir.SettingsFile, "{\"playerCoins\": 25, \"playerCurr");
        var console = new List<string>();
        // Added after the reset, which would drop it, and before Start, so that it hears messages
        // sent while the file is opened.
        DebugEvents.DebugActionEvent += console.Add;

        rig = Start(storeWithLog: storeWithLog);

        Assert.Equal(0, rig.Player.playerInfo.playerCurrentLevel);
        Assert.Equal("0", rig.Ui.playerCoins!.Text);
        string aside = rig.Store.SetAsidePath!;
        Assert.StartsWith(_dir.SettingsFile + ".corrupt-", aside, StringComparison.Ordinal);
        Assert.Single(console, m => m.Contains(aside, StringComparison.Ordinal));
        Assert.True(rig.Scene.Log.Contains(aside));
    }

    [Fact]
    public void LevelOutsideTheBoardIsAnnouncedButNotStored()
    {
        // With no levels the board is empty and level 7 has no entry. The 9 is announced but no
        // key is written, unlike a level past a board of five, whose best is kept.
        var rig = Start(levels: 0);
        Assert.Empty(rig.Scores.scoreSO.bestScoresPerLevel);
        EventManager.OnRegisterScore(7, "9");
        Assert.Equal(new[] { 9 }, _bestAnnounced);
        Assert.False(rig.Store.HasKey("highScore7"));
        Assert.Equal("0", EventManager.OnRequestBestScoreForLevel(7));
    }

    /// <summary>A level after the board's last entry (an endless level past the shipped ones) keeps its best score
    /// under the same key, beaten only by a higher result, and reads it back after a restart; the board itself keeps
    /// one entry per shipped level.</summary>
    [Theory]
    [InlineData(0, "37", true)]
    [InlineData(12, "37", true)]
    [InlineData(12, "12", false)]     // equal to the stored best
    [InlineData(12, "5", false)]      // worse
    [InlineData(0, "0", false)]       // zero never beats the default
    [InlineData(12, "twelve", false)] // not a number: ignored with a warning
    public void ALevelPastTheBoardKeepsItsBestAcrossARestart(int stored, string result, bool beats)
    {
        const int level = 7; // the rig's board has five levels
        var rig = Start();
        // Zero stands for no stored best, so the key is left out and the default is what gets
        // read.
        if (stored > 0) rig.Store.SetInt("highScore7", stored);
        rig = Restart(rig);
        Assert.Equal(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), EventManager.OnRequestBestScoreForLevel(level));

        EventManager.OnRegisterScore(level, result);
        int best = beats ? int.Parse(result, System.Globalization.CultureInfo.InvariantCulture) : stored;
        // The listener has lived through the restart above, so this also shows that loading a
        // stored best announces nothing.
        Assert.Equal(beats ? new[] { best } : Array.Empty<int>(), _bestAnnounced);
        Assert.Equal(beats, rig.Ui.newBestScoreScreen!.ActiveSelf);

        rig = Restart(rig);
        Assert.Equal(best, rig.Store.GetInt("highScore7"));
        Assert.Equal(best.ToString(System.Globalization.CultureInfo.InvariantCulture), EventManager.OnRequestBestScoreForLevel(level));
        // The next level has no result, so a best score must not leak from one key past the board
        // to another.
        Assert.Equal("0", EventManager.OnRequestBestScoreForLevel(level + 1));
        Assert.Equal(5, rig.Scores.scoreSO.bestScoresPerLevel.Count);
    }
}
