using Knotless.Engine;
using Knotless.Tests.Game;
using global::Tutorial;

namespace Knotless.Tests.TutorialGuide;

/// <summary>The tutorial pointer in the whole game, played through taps: it points at the tutorial level's own
/// anchors however the level was reached, follows the pick, and shows only while the level is played.</summary>
public sealed class TutorialPointerInGameTests : IDisposable
{
    public void Dispose() => EventHubs.ResetAll();

    sealed class Game
    {
        public readonly GameFixture F;
        public readonly ScriptedInput Input;

        public Game(int firstLevel)
        {
            F = new GameFixture(startLevel: firstLevel);
            Input = ScriptedInput.Install(F.Scene);
            F.RunUntilLoaded();
            F.Objects.UIManager.StartLevel();
            Settle();
        }

        public TutorialManager Guide => F.Objects.Feedback.TutorialManager;
        public TutorialPointerImage Image => F.Objects.Feedback.TutorialPointerImage;
        public Vec3 Pointer => Image.SceneObject.Position;
        public ControlManager Control => F.Objects.ControlManager;
        public SceneObject StartAnchor => F.Setup(0).startAnchors!.GetChild(F.Builder._levelToGenerate!.tutorialStartAnchor);
        public SceneObject EndAnchor => F.Setup(0).startAnchors!.GetChild(F.Builder._levelToGenerate!.tutorialEndAnchor);
        public SceneObject TutorialHandle => F.Setup(0).ropesControled.Select(r => r.GetComponent<RopeControler>()!).Single(r => r.StartAnchor == StartAnchor).startHandler!;

        /// <summary>Lets the camera settle on the first island and the solver take over.</summary>
        public void Settle() => F.Host.RunFor(2.5f);

        public void LoadAndWait(Action load)
        {
            load();
            Assert.True(F.Host.RunUntil(() => F.Islands.Count > 0 && F.Game.islands == F.Islands && F.Islands[0].IsAlive, 2f), "level was not built");
            Settle();
        }

        public void Tap(SceneObject target)
        {
            Assert.True(Input.TapObject(target), target.Name + " is not on screen");
            F.Host.RunFor(0.6f);
        }

        /// <summary>A tap on open water, where nothing can be picked.</summary>
        public void TapWater()
        {
            Input.Tap(new Vec2(2f, F.Scene.Physics.ScreenSize.Y * 0.5f));
            F.Host.RunFor(0.6f);
        }

        public void AssertPointsAt(SceneObject anchor)
        {
            Assert.True(Image.Visible, "the pointer is not shown");
            Assert.True(VecMath.Same(anchor.Position + TutorialPointer.PointerOffset, Pointer), $"the pointer is at {Pointer}, not above {anchor.Name} at {anchor.Position}");
        }
    }

    public static TheoryData<string> WaysToTheTutorial => new()
    {
        // The game starts on it.
        "start",
        // A level that is not a tutorial, then the tutorial level (the guide is off while it is built).
        "after another level",
        // Development mode steps back from level 1 to the tutorial level.
        "development step back",
        // A level past the last shipped one (generated, not a tutorial), then the tutorial level again.
        "back from past the last level",
    };

    static Game Reach(string way)
    {
        switch (way)
        {
            case "start":
                return new Game(0);
            case "after another level":
                {
                    var g = new Game(2);
                    g.LoadAndWait(() => EventManager.OnLoadNewLevel(0));
                    return g;
                }
            case "development step back":
                {
                    var g = new Game(1);
                    g.F.Objects.UIManager.currentLevelIndex = 1;
                    g.LoadAndWait(g.F.Objects.UIManager.DevelopmentLoadPreviousLevel);
                    return g;
                }
            default:
                {
                    var g = new Game(1);
                    int count = g.F.Content.Levels.Count;
                    g.LoadAndWait(() => EventManager.OnLoadNewLevel(count));
                    Assert.False(g.F.Builder._levelToGenerate!.isTutorialLevel);
                    g.LoadAndWait(() => EventManager.OnLoadNewLevel(0));
                    return g;
                }
        }
    }

    [Theory]
    [MemberData(nameof(WaysToTheTutorial))]
    public void ThePointerShowsTheHandleThenTheAnchorOfTheLevelInPlay(string way)
    {
        var g = Reach(way);
        Assert.True(g.F.Builder._levelToGenerate!.isTutorialLevel);
        Assert.True(g.F.Objects.Feedback.TutorialGuide.ActiveInHierarchy);
        g.AssertPointsAt(g.StartAnchor);
        Assert.Equal(g.EndAnchor.Position, g.Guide.tutorialAnchorPosition);

        g.Tap(g.TutorialHandle);
        g.AssertPointsAt(g.EndAnchor);
        g.Tap(g.EndAnchor);
        Assert.True(g.F.Host.RunUntil(() => g.Control.Phase == ControlPhase.Idle, 5f));
        Assert.False(g.Image.Visible);
    }

    public static TheoryData<string> Cancels => new()
    {
        // A tap on the water lets the handle go.
        "water",
        // A second tap on the lifted handle puts it back.
        "same handle",
        // Picking another handle lets the tutorial handle go.
        "other handle",
    };

    [Theory]
    [MemberData(nameof(Cancels))]
    public void ACancelledPickBringsThePointerBackToTheHandle(string cancel)
    {
        var g = new Game(0);
        g.Tap(g.TutorialHandle);
        g.AssertPointsAt(g.EndAnchor);

        if (cancel == "water") g.TapWater();
        else if (cancel == "same handle") g.Tap(g.TutorialHandle);
        else
        {
            var other = g.F.Setup(0).ropesControled.Select(r => r.GetComponent<RopeControler>()!.startHandler!).First(h => h != g.TutorialHandle);
            g.Tap(other);
            g.TapWater();
        }
        Assert.True(g.F.Host.RunUntil(() => g.Control.Phase == ControlPhase.Idle, 5f));
        g.AssertPointsAt(g.StartAnchor);

        // The tutorial goes on as on a fresh level.
        g.Tap(g.TutorialHandle);
        g.AssertPointsAt(g.EndAnchor);
        g.Tap(g.EndAnchor);
        Assert.True(g.F.Host.RunUntil(() => g.Control.Phase == ControlPhase.Idle, 5f));
        Assert.False(g.Image.Visible);
    }

    [Fact]
    public void AnotherFirstMoveHidesThePointer()
    {
        var g = new Game(0);
        var starts = g.F.Setup(0).startAnchors!;
        var other = g.F.Setup(0).ropesControled.Select(r => r.GetComponent<RopeControler>()!).First(r => r.startHandler != g.TutorialHandle);
        var free = starts.Children.First(a => !a.GetComponent<AnchorPoint>()!.IsOccupied && a != g.EndAnchor);
        g.Tap(other.startHandler!);
        g.Tap(free);
        Assert.True(g.F.Host.RunUntil(() => g.Control.Phase == ControlPhase.Idle, 5f));
        Assert.False(g.Image.Visible);

        // A restart shows the tutorial again from its first step.
        g.F.Objects.UIManager.ResetGame();
        g.Settle();
        g.AssertPointsAt(g.StartAnchor);
    }

    [Fact]
    public void ThePointerIsNotDrawnOverTheMainMenuAndShowsAgainAfterItsPlay()
    {
        var g = new Game(0);
        g.AssertPointsAt(g.StartAnchor);
        var ui = g.F.Objects.UIManager;

        ui.BackToMainMenu();
        g.F.Host.RunFor(1.5f);
        Assert.False(g.Image.Visible);
        // PLAY of the main menu goes straight back to the level, whose tutorial starts over.
        g.F.Objects.Screens.MainMenuPlayButton.onClick!();
        Assert.False(ui.startScreen!.ActiveInHierarchy);
        g.Settle();
        g.AssertPointsAt(g.StartAnchor);
    }
}
