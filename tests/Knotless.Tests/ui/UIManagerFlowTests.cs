/*
 * Plays through the screens with a real UIManager inside a GameRig, by tapping buttons, calling
 * the manager or raising EventManager events, and checks which panels are shown, what the labels
 * say and which events go out. Each test calls StartGame first, except the pointer test, which
 * builds its own rig for a given window size. Time moves only through Rig.Host, so delays are
 * tested by stepping just short of them and then just past them. The event hubs are static and are
 * therefore reset around each test.
 */
using Knotless.Engine;
using Knotless.Engine.UI;
using Knotless.Tests.Progress;
using static Knotless.Tests.UI.UiTestKit;

namespace Knotless.Tests.UI;

public sealed class UIManagerFlowTests : IDisposable
{
    readonly TempFolder _dir = new();
    /// <summary>
    /// The events raised since the last Clear, in order and with their argument, such as "load 2".
    /// Tests clear it just before the action they check.
    /// </summary>
    readonly List<string> _events = new();
    /// <summary>
    /// Null until StartGame or the test itself builds the rig, so Rig, Ui and Screens may only be
    /// used after that.
    /// </summary>
    GameRig _rig = null!;

    public UIManagerFlowTests() => EventHubs.ResetAll();

    public void Dispose()
    {
        EventHubs.ResetAll();
        _dir.Dispose();
    }

    GameRig Rig => _rig;
    UIManager Ui => _rig.Ui;
    GameScreens Screens => _rig.Screens;

    /// <summary>Starts the game on a store prepared by <paramref name="prepare"/> and waits out the loading cover.</summary>
    void StartGame(Action<ISettingsStore>? prepare = null, int levels = 5, bool waitForCover = true)
    {
        // The stored values must be on disk before the rig is built, because the start-up labels
        // are filled from them. The rig opens the same file by itself.
        if (prepare is not null) prepare(new FileSettingsStore(_dir.SettingsFile));
        _rig = new GameRig(_dir.SettingsFile, levels);
        EventManager.AwardCoinsEvent += () => _events.Add("award");
        EventManager.ResetGameEvent += () => _events.Add("reset");
        EventManager.LoadNewLevelEvent += i => _events.Add("load " + i);
        EventManager.ToggleSoundEvent += on => _events.Add("sound " + on);
        EventManager.ToggleHapticEvent += on => _events.Add("haptic " + on);
        Rig.Host.Step();
        if (waitForCover) Rig.Host.RunFor(1.05f);
        _events.Clear(); // the level flow controller's own start-up load
    }

    [Fact]
    public void StartFillsTheLabelsFromTheStoredProgressAndLiftsTheCoverOnceTheLevelIsBuilt()
    {
        // The cover is not waited out here, so its timing can be measured below. Level indexes
        // count from 0, in the store's keys too: index 2 reads "highScore2" and is labelled Level
        // 3.
        StartGame(s => { s.SetInt("playerCurrentLevel", 2); s.SetInt("playerCoins", 40); s.SetInt("highScore2", 42); }, waitForCover: false);

        Assert.Equal("v0.1.0", Ui.currentVersion!.Text);
        Assert.Equal("0", Ui.currentScoreText!.Text);
        Assert.Equal(0f, Ui.levelProgressBar!.Value);
        Assert.Equal(2, Ui.currentLevelIndex);
        Assert.Equal("BEST SCORE: 42", Ui.levelBestScore!.Text);
        Assert.Equal("40", Ui.playerCoins!.Text);
        Assert.Equal("25", Ui.levelCoins!.Text);
        // The development label counts from 1, as the HUD does.
        Assert.Equal("Level 3", Ui.DevelopmentLevelLabel!.Text);
        Assert.True(Shown(Ui.startScreen));
        Assert.False(Shown(Ui.gameScreen));

        // The builder announces the level half a second after the request: the cover is up just that long.
        Rig.Host.RunFor(0.45f);
        Assert.True(Shown(Ui.loadingGamePanel));
        Rig.Host.RunFor(0.1f);
        Assert.False(Shown(Ui.loadingGamePanel));
    }

    [Fact]
    public void PlayLeavesTheStartScreenAndShowsTheTutorialPointer()
    {
        StartGame();
        var pointer = Rig.Scene.CreateObject("TutorialManager");
        var hand = Ui_Image(pointer);
        // Starts disabled, so that the final check proves that PLAY switched it on.
        hand.Enabled = false;
        Rig.Game.isTutorialLevel = true;
        Rig.Game.tutorialManager = pointer;

        Assert.True(Tap(Screens.Canvas, Screens.PlayButton));

        Assert.False(Shown(Ui.startScreen));
        Assert.True(Shown(Ui.gameScreen) && Shown(Ui.levelProgressWidget));
        Assert.True(hand.Enabled);
    }

    [Fact]
    public void StartingALevelClosesTheSettingsPanel()
    {
        StartGame();
        Ui.EnableSetting();
        Ui.StartLevel();
        Assert.False(Shown(Ui.settings));
    }

    /// <summary>
    /// Inside this class, Ui means the UIManager property, so the static widget factory of the same
    /// name needs its full namespace.
    /// </summary>
    static UiImage Ui_Image(SceneObject parent) => Knotless.Engine.UI.Ui.Image(parent, "Hand", UiPicture.Pointer, Rgba.White);

    [Fact]
    public void CompletionPopUpStaysUntilTwoSecondsAfterTheLatestUntangle()
    {
        StartGame();
        Ui.StartLevel();
        Ui.SessionComplete();
        Rig.Host.RunFor(1.5f);
        // The second call must restart the two seconds. The pop-up is checked 1.9 s after it,
        // which is 3.4 s after the first call, and again at 2.1 s; a timer left over from the
        // first call would have hidden it at 2 s.
        Ui.SessionComplete();
        Rig.Host.RunFor(1.9f);
        Assert.True(Shown(Ui.sessionCompleted));
        Rig.Host.RunFor(0.2f);
        Assert.False(Shown(Ui.sessionCompleted));
    }

    /// <summary>
    /// With several words the last one must not turn up, while a single word is still used although
    /// it is also the last.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A", "B", "C" }, new[] { "A", "B" })]
    [InlineData(new[] { "ONLY" }, new[] { "ONLY" })]
    public void CompletionWordsNeverIncludeTheLastOfSeveral(string[] words, string[] expected)
    {
        StartGame();
        Ui.sessionCompleteWords.Clear();
        Ui.sessionCompleteWords.AddRange(words);
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        var label = Ui.sessionCompleted!.GetComponentInChildren<UiText>()!;
        // Many draws, so that each permitted word turns up and a forbidden one would be noticed.
        // The sorted set drops repeats and puts the words in the order of the expected array.
        for (int i = 0; i < 200; i++)
        {
            Ui.SessionComplete();
            seen.Add(label.Text);
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void EndOfLevelWithoutANewBestShowsTheStoredBest()
    {
        StartGame(s => s.SetInt("highScore1", 8));
        Ui.StartLevel();
        // The level ends with score 0 against a stored best of 8. Comparing the file's bytes shows
        // that nothing in the store changed, not just that the best score stayed.
        byte[] before = File.ReadAllBytes(_dir.SettingsFile);

        EventManager.OnEndLevel(1);

        Assert.Equal(1, Ui.currentLevelIndex);
        Assert.True(Shown(Ui.finishGamePanel));
        Assert.False(Shown(Ui.gameScreen));
        Assert.All(Ui.UIParticles, p => Assert.True(Shown(p)));
        Assert.Equal("SCORE: 0", Ui.levelScoreText!.Text);
        Assert.Equal("BEST SCORE: 8", Ui.bestScoreText!.Text);
        Assert.Contains(Ui.winLevelText!.Text, GameScreens.CompletionWords);
        Assert.False(Shown(Ui.newBestScoreScreen));
        Assert.Equal(before, File.ReadAllBytes(_dir.SettingsFile));
    }

    [Fact]
    public void EndOfLevelWithANewBestStoresItAndShowsTheNewBestScreen()
    {
        StartGame(s => s.SetInt("highScore4", 12));
        Ui.StartLevel();
        // Score updates add up: 30 and 7 give 37, which beats the stored 12.
        EventManager.OnUpdateCurrentScore(30);
        EventManager.OnUpdateCurrentScore(7);

        EventManager.OnEndLevel(4);

        Assert.True(Shown(Ui.newBestScoreScreen));
        Assert.Equal("SCORE: 37", Ui.levelScoreText!.Text);
        Assert.Equal("BEST SCORE: 37", Ui.bestScoreText!.Text);
        // Reads through a new store, so the value must have reached the file and not only the
        // memory of the running game.
        Assert.Equal(37, new FileSettingsStore(_dir.SettingsFile).GetInt("highScore4"));
    }

    [Fact]
    public void SecondNextLevelPressIsIgnoredUntilTheReset()
    {
        StartGame();
        Ui.StartLevel();
        EventManager.OnEndLevel(1);
        _events.Clear();

        Assert.True(Tap(Screens.Canvas, Screens.NextButton));
        // The button still takes the second tap, so Tap returns true, but no second award is
        // raised.
        Assert.True(Tap(Screens.Canvas, Screens.NextButton));
        Assert.Equal(new[] { "award" }, _events);

        // The reset comes between 1.65 s and 1.75 s after the first press. It is followed by the
        // load of level 2, the one after the level 1 that ended.
        Rig.Host.RunFor(1.65f);
        Assert.Equal(new[] { "award" }, _events);
        Rig.Host.RunFor(0.1f);
        Assert.Equal(new[] { "award", "reset", "load 2" }, _events);
        Assert.True(Shown(Ui.loadingGamePanel));
        Assert.False(Shown(Ui.finishGamePanel));
        Assert.False(Ui.NextlevelPressed);

        // After the reset the button counts again: the list then holds two awards, the first
        // press's and this one's.
        EventManager.OnEndLevel(2);
        Ui.NextLevel();
        Assert.Equal(2, _events.Count(e => e == "award"));
    }

    [Fact]
    public void ResetRestoresTheInLevelScreenWithNoLoadingCover()
    {
        StartGame();
        Ui.StartLevel();
        EventManager.OnUpdateLevelProgressBar(0.5f);
        Ui.SessionComplete();
        EventManager.OnUpdateCurrentScore(5);
        EventManager.OnEndLevel(0);
        _events.Clear();

        // Remove returns true only if the press did raise the award, and it leaves the list empty
        // for the resets that follow.
        Assert.True(Tap(Screens.Canvas, Screens.NextButton) && _events.Remove("award"));
        // Called directly instead of through the delay after NEXT. Each call raises a reset and no
        // load, which is why the list below holds two resets only.
        Ui.ResetGame();
        Rig.Host.RunFor(0.5f);
        Ui.ResetGame();

        Assert.Equal(new[] { "reset", "reset" }, _events);
        Assert.False(Shown(Ui.finishGamePanel) || Shown(Ui.newBestScoreScreen) || Shown(Ui.sessionCompleted));
        Assert.True(Shown(Ui.gameScreen));
        Assert.All(Ui.UIParticles, p => Assert.False(Shown(p)));
        Assert.Equal("0", Ui.currentScoreText!.Text);
        Assert.Equal(0f, Ui.levelProgressBar!.Value);
        // Nothing is built again, so nothing covers the restarted level.
        Assert.False(Shown(Ui.loadingGamePanel));
        Rig.Host.RunFor(1.1f);
        Assert.False(Shown(Ui.loadingGamePanel));
    }

    [Fact]
    public void ResetRaisesTheGameResetAfterTheScreenChangesAndBeforeTheLabelsAreCleared()
    {
        StartGame();
        Ui.StartLevel();
        EventManager.OnUpdateLevelProgressBar(0.5f);
        EventManager.OnUpdateCurrentScore(5);
        EventManager.OnEndLevel(0);
        // Called after the end of the level, so that the pop-up is still up when the reset is
        // raised.
        Ui.SessionComplete();
        Ui.NextLevel();
        string atReset = "";
        // Takes a snapshot inside the event, the only moment at which the order of steps within
        // ResetGame can be seen.
        EventManager.ResetGameEvent += () => atReset = string.Join(" ",
            Shown(Ui.loadingGamePanel), Shown(Ui.finishGamePanel), Shown(Ui.newBestScoreScreen), Ui.NextlevelPressed,
            Shown(Ui.gameScreen), Shown(Ui.UIParticles[0]), Ui.currentScoreText!.Text, Ui.levelProgressBar!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Shown(Ui.sessionCompleted));

        Ui.ResetGame();

        // In order: cover, finish panel, new-best badge and pressed flag are already off, the game
        // screen is on and the particles are off. Score 5, bar 0.5 and the pop-up are still as
        // they were, so listeners can read the old values; they are cleared only afterwards.
        Assert.Equal("False False False False True False 5 0.5 True", atReset);
        Assert.Equal("0", Ui.currentScoreText!.Text);
        Assert.Equal(0f, Ui.levelProgressBar!.Value);
        Assert.False(Shown(Ui.sessionCompleted));
    }

    [Fact]
    public void EndOfLevelRegistersTheScoreForThatLevelBeforeShowingTheFinishPanel()
    {
        StartGame();
        Ui.StartLevel();
        string atRegister = "";
        EventManager.RegisterScoreEvent += (level, score) => atRegister = string.Join(" ",
            level, score, Ui.currentLevelIndex, Shown(Ui.UIParticles[0]), Shown(Ui.finishGamePanel), Shown(Ui.gameScreen));

        EventManager.OnEndLevel(3);

        // Level 3 is registered with score 0 when the current index is already 3, but the
        // particles and finish panel are still hidden and the game screen still shown.
        Assert.Equal("3 0 3 False False True", atRegister);
    }

    [Fact]
    public void StartScreenBestScoreStaysThatOfTheFirstLevelWhenLaterLevelsLoad()
    {
        // Three different values tell the sources apart: 42 is the stored best of the starting
        // level, 50 is the new best reached in it and 77 belongs to the next level. The start
        // screen must keep 42.
        StartGame(s => { s.SetInt("playerCurrentLevel", 2); s.SetInt("highScore2", 42); s.SetInt("highScore3", 77); });
        Ui.StartLevel();
        EventManager.OnUpdateCurrentScore(50);
        EventManager.OnEndLevel(2);
        Assert.Equal("BEST SCORE: 50", Ui.bestScoreText!.Text);
        Ui.NextLevel();
        // Long enough for the delayed reset and the load of the next level to happen.
        Rig.Host.RunFor(1.8f);

        Assert.Contains("load 3", _events);
        Assert.Equal("BEST SCORE: 42", Ui.levelBestScore!.Text);
    }

    [Fact]
    public void MainMenuHidesTheLevelAndItsPlayButtonGoesOnWithTheLevel()
    {
        StartGame();
        Tap(Screens.Canvas, Screens.PlayButton);
        _events.Clear();

        Assert.True(Tap(Screens.Canvas, Screens.MenuButton));
        Assert.Equal(new[] { "reset" }, _events);
        Assert.True(Shown(Ui.mainMenu));
        Assert.False(Shown(Ui.gameScreen) || Shown(Ui.levelProgressWidget));

        // No cover comes up (nothing is built), and one PLAY is enough: the title is not shown on the way.
        Assert.False(Shown(Ui.loadingGamePanel));
        Assert.True(Tap(Screens.Canvas, Screens.MainMenuPlayButton));
        Assert.False(Shown(Ui.mainMenu) || Shown(Ui.startScreen));
        Assert.True(Shown(Ui.gameScreen) && Shown(Ui.levelProgressWidget));
        // Still only the reset from the menu button: PLAY in the main menu raises neither another
        // reset nor a load.
        Assert.Equal(new[] { "reset" }, _events);
    }

    [Fact]
    public void StartLevelBehindTheMainMenuLeavesTheMenuShown()
    {
        StartGame();
        Ui.BackToMainMenu();
        Ui.StartLevel();
        Assert.True(Shown(Ui.mainMenu) && Shown(Ui.gameScreen));
    }

    /// <summary>
    /// With five levels, Next from index 4 raises "load 5" and the index then reads 0; Previous
    /// from index 0 raises "load 4" and leaves 4. The event and the index therefore differ only
    /// when wrapping forwards.
    /// </summary>
    [Theory]
    [InlineData(4, true, "load 5", 0)]
    [InlineData(2, true, "load 3", 3)]
    [InlineData(0, false, "load 4", 4)]
    [InlineData(3, false, "load 2", 2)]
    public void DevelopmentLevelButtonsWrapAroundTheLevels(int index, bool next, string load, int after)
    {
        StartGame(levels: 5);
        Assert.False(Shown(Screens.DevelopmentPanel));
        Rig.Game.developmentMode = true;
        // The panel appears only after a step, so setting the mode alone is not enough before
        // tapping its buttons.
        Rig.Host.Step();
        Assert.True(Shown(Screens.DevelopmentPanel));
        Ui.currentLevelIndex = index;
        _events.Clear();

        Assert.True(Tap(Screens.Canvas, next ? Screens.DevNextLevel : Screens.DevPreviousLevel));

        Assert.Equal(new[] { load }, _events);
        Assert.Equal(after, Ui.currentLevelIndex);
        Assert.Equal("Level " + (after + 1), Ui.DevelopmentLevelLabel!.Text);
        Assert.Equal("Island 1", Ui.DevelopmentIslandLabel!.Text);
    }

    /// <summary>
    /// The label is the index plus one, even beyond the five levels there are: 9 gives LEVEL 10.
    /// Negative indexes count as the first level, so -3 gives LEVEL 1.
    /// </summary>
    [Theory]
    [InlineData(0, 5, "LEVEL 1")]
    [InlineData(3, 5, "LEVEL 4")]
    [InlineData(5, 5, "LEVEL 6")]   // past the shipped levels the label keeps the true number
    [InlineData(9, 5, "LEVEL 10")]
    [InlineData(-3, 5, "LEVEL 1")]
    public void LevelLabelShowsTheRequestedLevelsTrueNumber(int index, int levels, string label)
    {
        StartGame(levels: levels);
        EventManager.OnLoadNewLevel(index);
        Assert.Equal(label, Ui.currentLevel!.Text);
        // The development label shows the same number as the HUD.
        Assert.Equal(label, Ui.DevelopmentLevelLabel!.Text.ToUpperInvariant());
    }

    [Fact]
    public void IslandLabelFollowsTheControllersIsland()
    {
        StartGame();
        // The index is set before the event is raised, because the label takes it from the
        // controller that is passed along.
        Rig.Game.CurrentIslandIndex = 3;
        EventManager.OnChangeCurrentIsland(Rig.Controller);
        // Counted from 1, as the level label is.
        Assert.Equal("Island 4", Ui.DevelopmentIslandLabel!.Text);
    }

    [Fact]
    public void SettingsTogglesSwitchSoundAndHapticsAndTheMutedMark()
    {
        StartGame();
        Assert.True(Tap(Screens.Canvas, Screens.SettingsButton));
        Assert.True(Shown(Ui.settings));
        // The sound toggle's target graphic is the muted mark, so it is enabled while sound is
        // off.
        var muted = Screens.SoundToggle.targetGraphic!;
        Assert.False(muted.Enabled);

        Tap(Screens.Canvas, Screens.SoundToggle);
        Assert.True(muted.Enabled);
        Tap(Screens.Canvas, Screens.SoundToggle);
        Assert.False(muted.Enabled);
        Tap(Screens.Canvas, Screens.HapticToggle);
        Assert.Equal(new[] { "sound False", "sound True", "haptic False" }, _events);

        // A press beside the card closes the panel.
        Assert.True(Screens.Canvas.PointerDown(new Vec2(5, 5)));
        Assert.False(Shown(Ui.settings));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void PointerIsOverTheUIOnlyOnWidgetsThatCatchIt(int width, int height)
    {
        _rig = null!;
        new FileSettingsStore(_dir.SettingsFile);
        // Built directly because StartGame offers no window size.
        _rig = new GameRig(_dir.SettingsFile, 5, width, height);
        Rig.Host.RunFor(1.1f);
        var canvas = Screens.Canvas;
        // A point away from the buttons: (270, 432) in the tall window and (640, 324) in the wide
        // one.
        var middle = new Vec2(width * 0.5f, height * 0.45f);
        Assert.True(canvas.IsPointerOverUI(middle)); // the start screen covers the level
        Ui.StartLevel();
        Assert.False(canvas.IsPointerOverUI(middle));
        Assert.True(canvas.IsPointerOverUI(ScreenCenterOf(canvas, Screens.RestartButton)));
        Assert.True(canvas.IsPointerOverUI(ScreenCenterOf(canvas, Screens.MenuButton)));
        // The coin counter is visible but does not catch the pointer, so a press on it is not
        // taken from the level behind.
        Assert.False(canvas.IsPointerOverUI(ScreenCenterOf(canvas, Screens.CoinCounter)));
    }
}
