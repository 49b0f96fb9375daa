using Knotless.Bot;
using Knotless.Engine;
using Knotless.Engine.UI;
using Knotless.Solver;
using Knotless.Tests.Game;
using Tutorial;

namespace Knotless.Tests.TutorialGuide;

/// <summary>Guidance that survives a beginner's wrong move on the tutorial levels, in a headless game of the shipped
/// levels played through taps: the free hint hand after a wrong move and after UNDO, and the line about the rope on
/// top.</summary>
public sealed class TutorialHintTests
{
    static readonly GameContent Shipped = GameContent.Load();

    static HeadlessGame Start(int level)
    {
        var game = TapMoves.Ready(Shipped, level);
        game.Game.UIManager.StartLevel();
        game.Host.Step(HeadlessGame.Frame);
        return game;
    }

    static TutorialHint Guide(HeadlessGame game) => game.Game.Controller.GetComponent<TutorialHint>()!;

    /// <summary>Runs until the free hand points at the handle of the plan's first move from where the ropes lie now.</summary>
    static RopeMove AssertHandShowsTheBestMove(HeadlessGame game)
    {
        var guide = Guide(game);
        Assert.True(game.Host.RunUntil(() => guide.Current is not null, 3f, HeadlessGame.Frame), "the hand did not show");
        game.Host.Step(HeadlessGame.Frame);
        var layout = TapMoves.Read(game);
        var (shownLayout, move) = guide.Current!.Value;
        // A move of a fewest plan from here: one move fewer is left after it.
        int left = LevelSolver.Solve(layout.Puzzle).MoveCount;
        var afterIt = HintPlanner.After(layout.Puzzle, move)!;
        Assert.Equal(left - 1, LevelSolver.Solve(afterIt).MoveCount);
        Assert.Equal(shownLayout.HandleOf(move.Rope)!.GetComponent<Handle>()!.attachAnchor, guide.PointerTarget);
        Assert.True(guide.pointer!.Visible);
        return move;
    }

    [Theory]
    // The two tutorial levels.
    [InlineData(0)]
    [InlineData(1)]
    public void AfterAWrongMoveTheHandShowsTheBestMoveForFreeAndAgainAfterUndo(int level)
    {
        using var game = Start(level);
        var tutorial = game.Game.Feedback.TutorialPointerImage;
        int coins = game.Game.PlayerManager.playerInfo.playerCoins;
        Assert.True(tutorial.IsSwitchedOn);

        TapMoves.MoveFreeingNothing(game, addsMoves: true);
        // The tutorial pointer keeps its steps (it hid with the first finished move); the hint's hand takes over.
        Assert.False(tutorial.IsSwitchedOn);
        AssertHandShowsTheBestMove(game);
        Assert.True(Guide(game).Erred);

        var undo = game.Game.GameManager.GetComponent<MoveUndo>()!;
        Assert.True(undo.Undo());
        game.Host.Step(HeadlessGame.Frame);
        Assert.Null(Guide(game).Current);
        Assert.True(game.Host.RunUntil(() => game.Game.ControlManager.Phase == ControlPhase.Idle, 5f, HeadlessGame.Frame));
        var move = AssertHandShowsTheBestMove(game);

        // Following it: the hand goes on to the anchor once the handle is lifted.
        var layout = TapMoves.Read(game);
        Assert.True(game.Input.TapObject(layout.HandleOf(move.Rope)!));
        game.Host.RunFor(0.3f, HeadlessGame.Frame);
        Assert.Equal(layout.Anchors[move.Anchor], Guide(game).PointerTarget);
        // Free: no coin was spent, and the bought hint never showed.
        Assert.Equal(coins, game.Game.PlayerManager.playerInfo.playerCoins);
        Assert.Null(game.Scene.FindComponent<HintManager>()!.Current);
    }

    [Fact]
    public void TheTutorialsOwnMoveBringsNoHand()
    {
        using var game = Start(0);
        var layout = TapMoves.Read(game);
        TapMoves.Move(game, layout, LevelSolver.Solve(layout.Puzzle).Moves[0]);
        game.Host.RunFor(1f, HeadlessGame.Frame);
        Assert.Null(Guide(game).Current);
        Assert.False(Guide(game).pointer!.IsSwitchedOn);
    }

    [Fact]
    public void ARestartAfterAWrongMoveTakesTheHandDownAndTheTutorialPointerShowsAgain()
    {
        using var game = Start(0);
        TapMoves.MoveFreeingNothing(game, addsMoves: true);
        AssertHandShowsTheBestMove(game);
        game.Game.UIManager.ResetGame();
        game.Host.Step(HeadlessGame.Frame);
        Assert.Null(Guide(game).Current);
        Assert.False(Guide(game).pointer!.IsSwitchedOn);
        Assert.False(Guide(game).Erred);
        Assert.True(game.Game.Feedback.TutorialPointerImage.IsSwitchedOn);
    }

    [Fact]
    public void OnANonTutorialLevelAWrongMoveBringsNoHand()
    {
        using var game = Start(3);
        Assert.False(game.Game.GameManager.isTutorialLevel);
        TapMoves.MoveFreeingNothing(game, addsMoves: true);
        game.Host.RunFor(1f, HeadlessGame.Frame);
        Assert.Null(Guide(game).Current);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void TheTutorialLevelsCarryTheLineAboutTheRopeOnTop(int level, bool shown)
    {
        using var game = Start(level);
        var tip = game.Game.Controller.GetComponent<TutorialTip>()!.tip!;
        Assert.Equal(shown, tip.ActiveInHierarchy);
        var lines = tip.GetComponentsInChildren<UiText>().Select(t => t.Text);
        Assert.Equal(TutorialTip.FirstHalf + " " + TutorialTip.SecondHalf, string.Join(" ", lines));
        // Only with the in-level screen.
        game.Game.UIManager.BackToMainMenu();
        Assert.False(tip.ActiveInHierarchy);
    }
}
