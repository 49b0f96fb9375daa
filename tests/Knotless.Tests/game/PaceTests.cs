using Knotless.Bot;
using Knotless.Engine;
using Knotless.Solver;

namespace Knotless.Tests.Game;

/// <summary>The time the game takes after the player's moves, on the manual clock: the finish card soon after the
/// winning tap, quick rope crossings, the camera at rest when an island wakes, and a tap on the water that makes the
/// figures on their way arrive at once.</summary>
public sealed class PaceTests
{
    /// <summary>Game seconds from the tap that wins to the finish card, at the most.</summary>
    public const double FinishWithin = 3.5;
    /// <summary>Game seconds a figure takes to cross a rope, at the most.</summary>
    public const double CrossingAtMost = 2.5;

    static readonly GameContent Shipped = GameContent.Load();

    /// <summary>What one played level measured.</summary>
    sealed class Played
    {
        public double LastTap = -1, FinishShown = -1, LongestCrossing;
        public int IslandsWoken, WokenWhileGliding;
    }

    [Theory]
    // The tutorial level (one rope move across the whole row), the second level, and the third, whose island
    // change lies on the way; and levels of six-anchor rows, with their wider islands and longer walks.
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(24)]
    [InlineData(45)]
    public void TheFinishCardFollowsTheWinningTapAndFiguresCrossBriskly(int level)
    {
        using var game = Start(level);
        var played = PlayByTaps(game);
        Assert.True(played.FinishShown > 0, "the finish card never showed");
        Assert.InRange(played.FinishShown - played.LastTap, 0.0, FinishWithin);
        Assert.InRange(played.LongestCrossing, 0.1, CrossingAtMost);
        Assert.Equal(0, played.WokenWhileGliding);
        if (level == 2) Assert.Equal(2, played.IslandsWoken);
    }

    [Theory]
    // The last rope of the level: the figures reach the final island and the level ends in the tap's frame.
    [InlineData(0, true)]
    // The first island of three: its figures stand on the second island at once, which still wakes 3 s after the
    // island change.
    [InlineData(2, false)]
    public void ATapOnTheWaterMakesTheFiguresOnTheirWayArriveAtOnce(int level, bool endsLevel)
    {
        using var game = Start(level);
        var g = game.Game;
        var flow = g.GameManager;
        var island = flow.InPlay!;
        // Every move of the first island's plan but the last, then the last one, which frees the island.
        var layout = TapMoves.Read(game);
        var plan = LevelSolver.Solve(layout.Puzzle);
        for (int i = 0; i < plan.MoveCount; i++)
        {
            TapMoves.Move(game, TapMoves.Read(game), Advise(game));
            if (i < plan.MoveCount - 1) WaitForWalks(game);
        }
        var meeples = island.Meeples.Select(m => m.GetComponent<MeepleControll>()!).ToList();
        Assert.Contains(meeples, m => m.IsOnItsWay);
        double changedAt = -1;
        EventManager.ChangeCurrentIslandEvent += _ => changedAt = game.Scene.Clock.Time;

        Assert.True(TapWater(game));
        game.Host.Step(HeadlessGame.Frame);
        double tapped = game.Scene.Clock.Time;

        Assert.DoesNotContain(meeples, m => m.IsOnItsWay);
        Assert.Equal(1, g.Controller.GetComponent<WalkSkip>()!.Skips);
        if (endsLevel) Assert.True(g.UIManager.finishGamePanel!.ActiveSelf);
        else
        {
            var next = flow.islands![1];
            Assert.All(meeples, m => Assert.Equal(next, m.CurrentIsland));
            Assert.False(next.GetComponent<IslandInPlay>()!.IsActive);
            Assert.True(game.Host.RunUntil(() => changedAt > 0, 5f, HeadlessGame.Frame));
            Assert.InRange(changedAt - tapped, GameManager.IslandActivationDelay - 0.05, GameManager.IslandActivationDelay + 0.05);
        }
    }

    [Fact]
    public void TheFinishCardFollowsACarryAcrossAWholeSixAnchorRow()
    {
        string dir = LongCarryLevel.Write();
        try
        {
            using var game = HeadlessGame.Create(GameContent.Load(dir), seed: 3, store: new MemorySettingsStore());
            Assert.True(game.Host.RunUntil(() => game.Game.GameManager.InPlay is { IsSimulated: true }, 5f, HeadlessGame.Frame));
            game.Game.UIManager.StartLevel();
            game.Host.RunFor(1.5f, HeadlessGame.Frame);
            LongCarryLevel.OnlyMove(game, out _);
            var played = PlayByTaps(game);
            Assert.True(played.FinishShown > 0, "the finish card never showed");
            Assert.InRange(played.FinishShown - played.LastTap, 0.0, FinishWithin);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void ATapOnAHandleOrOnTheButtonsSkipsNothing()
    {
        // The ninth level's first island: the first move of its plan frees a rope, whose figures then walk.
        using var game = Start(8);
        var flow = game.Game.GameManager;
        var island = flow.InPlay!;
        var layout = TapMoves.Read(game);
        var first = LevelSolver.Solve(layout.Puzzle).Moves[0];
        TapMoves.Move(game, layout, first);
        var walking = island.Meeples.Select(m => m.GetComponent<MeepleControll>()!).Where(m => m.IsOnItsWay).ToList();
        Assert.NotEmpty(walking);
        // A tap on another rope's handle picks it; the figures go on walking.
        var other = TapMoves.Read(game);
        int rope = Enumerable.Range(0, other.Ropes.Count).First(r => other.Ropes[r].GetComponent<RopeControler>()!.sendEvents);
        Assert.True(game.Input.TapObject(other.HandleOf(rope)!));
        game.Host.Step(HeadlessGame.Frame);
        Assert.Equal(other.HandleOf(rope), game.Game.ControlManager.SelectedHandle);
        Assert.All(walking, m => Assert.True(m.IsOnItsWay));
        Assert.Equal(0, game.Game.Controller.GetComponent<WalkSkip>()!.Skips);
    }

    /// <summary>Game seconds from NEXT LEVEL to a level the player can play, at the most: the specified 1.7 s before
    /// the reset and 0.5 s of building, and nothing on top.</summary>
    public const double PlayableWithin = 2.3;

    [Fact]
    public void TheNextLevelIsPlayableSoonAfterNextAndTheCoverShowsOnlyWhileItIsBuilt()
    {
        using var game = Start(0);
        var g = game.Game;
        var ui = g.UIManager;
        Assert.True(PlayByTaps(game).FinishShown > 0);
        game.Host.RunFor(1f, HeadlessGame.Frame);
        double requested = -1, built = -1, coverFrom = -1, coverTo = -1, playable = -1;
        EventManager.LoadNewLevelEvent += _ => requested = game.Scene.Clock.Time;
        EventManager.LevelLoadedEvent += (_, _, _) => built = game.Scene.Clock.Time;

        g.Screens.NextButton.Press();
        double pressed = game.Scene.Clock.Time;
        while (game.Scene.Clock.Time - pressed < 4.0 && playable < 0)
        {
            game.Host.Step(HeadlessGame.Frame);
            double now = game.Scene.Clock.Time;
            bool cover = ui.loadingGamePanel!.ActiveSelf;
            if (cover && coverFrom < 0) coverFrom = now;
            if (cover) coverTo = now;
            bool pickable = g.GameManager.InPlay is { IsActive: true } island
                && island.Ropes.All(r => r.GetComponentInChildren<Handle>()!.IsOnActiveIsland);
            if (pickable && !cover && !ui.finishGamePanel!.ActiveSelf && ui.gameScreen!.ActiveSelf && g.CameraController._positionReached) playable = now;
        }
        Assert.InRange(playable - pressed, 1.7 + 0.5, PlayableWithin);
        Assert.Equal(1, g.GameManager.currentLevel);
        // The cover went up with the request and down with the build, no earlier and no later.
        Assert.InRange(coverFrom, requested, requested + HeadlessGame.Frame);
        Assert.InRange(coverTo, requested, built);
    }

    [Theory]
    [InlineData("restart")]
    [InlineData("home")]
    public void ARestartOrHomeBuildsNothingAndShowsNoLoadingCover(string how)
    {
        using var game = Start(4);
        var ui = game.Game.UIManager;
        TapMoves.MoveFreeingNothing(game, addsMoves: false);
        if (how == "home") game.Game.Screens.MenuButton.Press();
        else game.Game.Screens.RestartButton.Press();
        bool covered = false;
        for (double until = game.Scene.Clock.Time + 1.5; game.Scene.Clock.Time < until;)
        {
            covered |= ui.loadingGamePanel!.ActiveSelf;
            game.Host.Step(HeadlessGame.Frame);
        }
        Assert.False(covered);
        Assert.Equal(how == "home", ui.mainMenu!.ActiveSelf);
        Assert.Equal(0, game.Game.Controller.GetComponent<ScoreKeeper>()!.Moves);
    }

    static HeadlessGame Start(int level)
    {
        var store = new MemorySettingsStore();
        store.SetInt(PlayerSO.CurrentLevelKey, level);
        var game = HeadlessGame.Create(Shipped, seed: 3, store: store);
        Assert.True(game.Host.RunUntil(() => game.Game.GameManager.InPlay is { IsSimulated: true }, 5f, HeadlessGame.Frame));
        game.Game.UIManager.StartLevel();
        game.Host.RunFor(1.5f, HeadlessGame.Frame);
        return game;
    }

    /// <summary>The hint's move from where the ropes lie now, leaving out ropes whose figures are on their way.</summary>
    static RopeMove Advise(HeadlessGame game)
    {
        var advice = AdviseNow(game);
        Assert.Equal(HintVerdict.Move, advice.Verdict);
        return advice.Move;
    }

    /// <summary>As <see cref="Advise"/>; <see cref="HintVerdict.Blocked"/> while every move as short carries a rope
    /// whose figures walk.</summary>
    static HintAdvice AdviseNow(HeadlessGame game)
    {
        var layout = TapMoves.Read(game);
        int walking = 0;
        for (int i = 0; i < layout.Ropes.Count; i++)
            if (layout.Ropes[i].GetComponent<RopeControler>()!.meepleMovesOnRope) walking |= 1 << i;
        return HintPlanner.Advise(layout.Puzzle, walking);
    }

    static void WaitForWalks(HeadlessGame game) =>
        Assert.True(game.Host.RunUntil(() => !game.Game.GameManager.meepleControls.Any(m => m.IsOnItsWay), 10f, HeadlessGame.Frame));

    /// <summary>Plays the level by taps, a move as soon as the island in play takes one, and watches the clock.</summary>
    static Played PlayByTaps(HeadlessGame game)
    {
        var g = game.Game;
        var flow = g.GameManager;
        var played = new Played();
        var crossing = new Dictionary<MeepleControll, double>();
        EventManager.ChangeCurrentIslandEvent += _ =>
        {
            played.IslandsWoken++;
            if (!g.CameraController._positionReached) played.WokenWhileGliding++;
        };
        void Frame()
        {
            game.Host.Step(HeadlessGame.Frame);
            double now = game.Scene.Clock.Time;
            foreach (var m in flow.meepleControls)
            {
                bool onRope = m.moveMeeple && m.moveToEnd;
                if (onRope && !crossing.ContainsKey(m)) crossing[m] = now;
                else if (!onRope && crossing.Remove(m, out double began)) played.LongestCrossing = Math.Max(played.LongestCrossing, now - began);
            }
            if (played.FinishShown < 0 && g.UIManager.finishGamePanel!.ActiveSelf) played.FinishShown = now;
        }
        double limit = game.Scene.Clock.Time + 120;
        while (played.FinishShown < 0 && game.Scene.Clock.Time < limit)
        {
            if (flow.InPlay is { IsActive: true, IsSimulated: true } && g.ControlManager.Phase == ControlPhase.Idle
                && TwistReader.Read(flow.InPlay.Setup!, out _) is { } layout && layout.Puzzle.FreedMask != (1 << layout.Ropes.Count) - 1
                && AdviseNow(game) is { Verdict: HintVerdict.Move } advice)
            {
                // A plan that must carry a rope whose figures walk waits for them.
                var move = advice.Move;
                if (game.Input.TapObject(layout.HandleOf(move.Rope)!))
                {
                    for (int i = 0; i < 20; i++) Frame();
                    Assert.True(game.Input.TapObject(layout.Anchors[move.Anchor]));
                    played.LastTap = game.Scene.Clock.Time;
                }
            }
            Frame();
        }
        return played;
    }

    /// <summary>Taps a screen point whose picking ray hits nothing and that no widget covers.</summary>
    static bool TapWater(HeadlessGame game)
    {
        var size = game.Scene.Physics.ScreenSize;
        var canvas = game.Game.Screens.Canvas;
        for (float y = size.Y * 0.35f; y < size.Y * 0.8f; y += 20f)
            for (float x = 10f; x < size.X; x += 20f)
                if (!game.Scene.Physics.RaycastFromScreen(new Vec2(x, y), out _) && !canvas.IsPointerOverUI(new Vec2(x, y)))
                {
                    game.Input.Tap(new Vec2(x, y));
                    return true;
                }
        return false;
    }
}
