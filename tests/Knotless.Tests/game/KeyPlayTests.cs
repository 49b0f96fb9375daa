using Knotless.Bot;
using Knotless.Engine;
using Knotless.Engine.UI;
using Knotless.Solver;

namespace Knotless.Tests.Game;

/// <summary>The whole game played from keys and a gamepad through the scripted input source: the fourth shipped
/// level (three ropes on its first island), headless.</summary>
public sealed class KeyPlayTests
{
    static readonly GameContent Shipped = GameContent.Load();
    const int Level = 3;

    sealed class Game : IDisposable
    {
        public readonly HeadlessGame Headless;
        public readonly MemorySettingsStore Store = new();

        public Game(int coins = 0)
        {
            Store.SetInt(PlayerSO.CurrentLevelKey, Level);
            Store.SetInt(PlayerSO.CoinsKey, coins);
            Headless = HeadlessGame.Create(Shipped, seed: 5, store: Store);
            // Built, the loading cover gone, the first island's ropes settled; the title screen shows.
            Headless.Host.RunFor(2.5f, HeadlessGame.Frame);
        }

        public GameSceneObjects Objects => Headless.Game;
        public UIManager Ui => Objects.UIManager;
        public ControlManager Control => Objects.ControlManager;
        public KeyboardSelection Selection => Objects.Controller.GetComponent<KeyboardSelection>()!;
        public MenuKeys Menu => Objects.Controller.GetComponent<MenuKeys>()!;
        public MoveUndo Undo => Objects.Controller.GetComponent<MoveUndo>()!;
        public ScoreKeeper Keeper => Objects.Controller.GetComponent<ScoreKeeper>()!;
        public HintManager Hints => Objects.Controller.GetComponent<HintManager>()!;
        public int Coins => Store.GetInt(PlayerSO.CoinsKey);

        public void Press(PlayActions actions)
        {
            Headless.Input.PressActions(actions);
            Headless.Host.Step(HeadlessGame.Frame);
        }

        /// <summary>Presses <paramref name="actions"/> until <paramref name="reached"/> holds (a few presses at most).</summary>
        public void PressUntil(PlayActions actions, Func<bool> reached, string what)
        {
            for (int i = 0; i < 8 && !reached(); i++) Press(actions);
            Assert.True(reached(), what);
        }

        public void Run(float seconds) => Headless.Host.RunFor(seconds, HeadlessGame.Frame);

        public bool Idle => Control.Phase == ControlPhase.Idle;

        public void Dispose() => Headless.Dispose();
    }

    static bool Shown(SceneObject? o) => o is { ActiveInHierarchy: true };

    /// <summary>Enter plays from the title; Right, Enter, Right, Enter make a move that the score and undo count like
    /// a tapped one; U undoes it.</summary>
    [Fact]
    public void TheKeysAloneStartTheLevelMakeAMoveAndUndoIt()
    {
        using var g = new Game();
        Assert.True(Shown(g.Ui.startScreen));
        g.Press(PlayActions.Confirm);
        Assert.False(Shown(g.Ui.startScreen));
        Assert.True(Shown(g.Ui.gameScreen));
        g.Headless.Host.Step(HeadlessGame.Frame);
        Assert.True(g.Selection.InPlay);

        var layout = TapMoves.Read(g.Headless);
        var move = TapMoves.FreeingNothing(layout.Puzzle, addsMoves: false);
        var handle = layout.HandleOf(move.Rope)!;
        var anchor = layout.Anchors[move.Anchor];
        g.PressUntil(PlayActions.Right, () => g.Selection.Focus == handle, "the selection never reached the handle");
        g.Press(PlayActions.Confirm);
        Assert.Same(handle, g.Control.SelectedHandle);
        g.PressUntil(PlayActions.Right, () => g.Selection.Focus == anchor, "the selection never reached the anchor");
        g.Press(PlayActions.Confirm);
        Assert.True(g.Headless.Host.RunUntil(() => g.Idle && g.Keeper.Moves == 1, 6f, HeadlessGame.Frame), "the move was not counted");
        Assert.Single(g.Undo.Moves);
        Assert.Same(anchor, g.Undo.Moves[0].ToAnchor);

        Assert.Equal(UndoBlock.None, g.Undo.Block);
        g.Press(PlayActions.Undo);
        Assert.Equal(ControlPhase.Carrying, g.Control.Phase);
        Assert.True(g.Headless.Host.RunUntil(() => g.Idle && g.Undo.Moves.Count == 0, 6f, HeadlessGame.Frame), "the undo never finished");
        Assert.Equal(2, g.Keeper.Moves);
        Assert.Equal(layout.Puzzle.ToString(), TapMoves.Read(g.Headless).Puzzle.ToString());
    }

    [Fact]
    public void HAsksForAHintAndPaysForIt()
    {
        using var g = new Game(coins: 3 * HintManager.HintPrice);
        g.Press(PlayActions.Confirm);
        g.Run(0.2f);
        g.Press(PlayActions.Hint);
        Assert.True(g.Headless.Host.RunUntil(() => g.Hints.Current is not null, 3f, HeadlessGame.Frame), "no hint was shown");
        Assert.Equal(2 * HintManager.HintPrice, g.Coins);
    }

    [Fact]
    public void EscapeWithAHandleLiftedPutsItDownAndOnlyTheNextEscapeLeavesTheLevel()
    {
        using var g = new Game();
        g.Press(PlayActions.Confirm);
        g.Run(0.2f);
        g.Press(PlayActions.Right);
        g.Press(PlayActions.Confirm);
        Assert.NotNull(g.Control.SelectedHandle);
        Assert.True(MenuBack.Back(g.Ui));
        Assert.Null(g.Control.SelectedHandle);
        Assert.True(Shown(g.Ui.gameScreen));
        Assert.True(g.Headless.Host.RunUntil(() => g.Idle, 3f, HeadlessGame.Frame));
        // The gamepad's B button goes back the same way.
        g.Press(PlayActions.Back);
        Assert.True(Shown(g.Ui.mainMenu));
        Assert.False(MenuBack.Back(g.Ui));
    }

    [Fact]
    public void EnterOnTheFinishCardIsNextLevel()
    {
        using var g = new Game();
        g.Press(PlayActions.Confirm);
        g.Run(0.2f);
        g.Ui.EndLevel(Level);
        g.Headless.Host.Step(HeadlessGame.Frame);
        Assert.True(Shown(g.Ui.finishGamePanel));
        Assert.False(g.Selection.InPlay);
        g.Press(PlayActions.Confirm);
        Assert.True(g.Ui.NextlevelPressed);
    }

    /// <summary>The screens are walked with the arrows and Enter: the title's settings button, the settings card's
    /// switches and CONTROLS button, the controls page, back out with Back, then the main menu's LEVELS and a level
    /// tile of the map.</summary>
    [Fact]
    public void TheMenusAreWalkedWithTheArrowsAndEnter()
    {
        using var g = new Game();
        var screens = g.Objects.Screens;
        g.Press(PlayActions.Down);
        Assert.Same(screens.PlayButton, g.Menu.Focused);
        // The title's other buttons (LEVELS, the settings gear) are reached with the arrows.
        for (int i = 0; i < 12 && g.Menu.Focused != screens.SettingsButton; i++)
            g.Press((i % 4) switch { 0 => PlayActions.Down, 1 => PlayActions.Left, 2 => PlayActions.Up, _ => PlayActions.Right });
        Assert.Same(screens.SettingsButton, g.Menu.Focused);
        g.Press(PlayActions.Confirm);
        Assert.True(g.Ui.settings!.ActiveSelf);
        g.Headless.Host.Step(HeadlessGame.Frame);
        // The title's buttons are under the settings: the focus moved onto the card.
        Assert.True(g.Menu.Focused is Component c && c.SceneObject.GetComponentInParent<UiCanvas>() is not null && IsUnder(c.SceneObject, g.Ui.settings));
        g.PressUntil(PlayActions.Down, () => g.Menu.Focused == screens.SoundToggle, "the sound switch was not reached");
        bool sound = screens.SoundToggle.isOn;
        g.Press(PlayActions.Confirm);
        Assert.Equal(!sound, screens.SoundToggle.isOn);
        g.PressUntil(PlayActions.Down, () => g.Menu.Focused is UiButton { SceneObject.Name: "ControlsButton" }, "the controls button was not reached");
        g.Press(PlayActions.Confirm);
        var controls = g.Headless.Scene.FindComponent<ControlsPage>()!;
        Assert.True(controls.IsOpen);
        g.Press(PlayActions.Back);
        Assert.False(controls.IsOpen);
        Assert.True(g.Ui.settings.ActiveSelf);
        g.Press(PlayActions.Back);
        Assert.False(g.Ui.settings.ActiveSelf);
        g.Headless.Host.Step(HeadlessGame.Frame);
        Assert.Same(screens.PlayButton, g.Menu.Focused);

        // Into the level and out to the main menu, whose LEVELS button opens the map; Enter on a tile plays it.
        g.Press(PlayActions.Confirm);
        g.Run(0.2f);
        g.Press(PlayActions.Back);
        Assert.True(Shown(g.Ui.mainMenu));
        g.Run(1.5f);
        // The focus was shown, so it is shown on the new screen's start at once.
        Assert.Same(screens.MainMenuPlayButton, g.Menu.Focused);
        g.PressUntil(PlayActions.Down, () => g.Menu.Focused is UiButton { SceneObject.Name: "LevelsButton" }, "LEVELS was not reached");
        g.Press(PlayActions.Confirm);
        var map = g.Headless.Scene.FindComponent<LevelMap>()!;
        Assert.True(map.IsOpen);
        g.Headless.Host.Step(HeadlessGame.Frame);
        g.PressUntil(PlayActions.Right, () => g.Menu.Focused is LevelMapTile { Entry.Locked: false }, "no open level's tile was reached");
        int level = ((LevelMapTile)g.Menu.Focused!).Entry.Level;
        g.Press(PlayActions.Confirm);
        Assert.False(map.IsOpen);
        Assert.Equal(level, g.Ui.currentLevelIndex);
    }

    static bool IsUnder(SceneObject o, SceneObject? parent)
    {
        for (var p = o; p is not null; p = p.Parent) if (p == parent) return true;
        return false;
    }

    /// <summary>The pad's connect and remove lines show once each, through the input source as the window's pad
    /// readings arrive.</summary>
    [Fact]
    public void TheGamepadNoticeShowsOnceWhenAPadIsConnectedAndOnceWhenRemoved()
    {
        using var g = new Game();
        var notice = g.Headless.Scene.FindComponent<PadNotice>()!;
        void ReadFor(float seconds, bool connected)
        {
            for (float t = 0f; t < seconds; t += HeadlessGame.Frame)
            {
                g.Headless.Input.ReadPad(new PadFrame(connected, Name: "Test Pad"));
                g.Headless.Host.Step(HeadlessGame.Frame);
            }
        }
        ReadFor(1f, true);
        Assert.True(notice.Showing);
        Assert.Equal("GAMEPAD CONNECTED: Test Pad", notice.line!.Text);
        ReadFor(PadNotice.ShowSeconds, true);
        Assert.False(notice.Showing);
        Assert.Equal(1, notice.TimesShown);
        ReadFor(0.5f, false);
        Assert.True(notice.Showing);
        Assert.Equal("GAMEPAD REMOVED", notice.line.Text);
        ReadFor(1f, false);
        Assert.Equal(2, notice.TimesShown);
    }
}
