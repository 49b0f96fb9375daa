using Knotless.Bot;
using Knotless.Engine;
using Knotless.Solver;
using Knotless.Tests.Solving;

namespace Knotless.Tests.Hint;

/// <summary>The hint button in a headless game of the fourth shipped level (three ropes on its first island),
/// played through scripted taps.</summary>
public sealed class HintInGameTests
{
    static readonly GameContent Shipped = GameContent.Load();
    /// <summary>
    /// Zero-based index, hence the fourth level.
    /// </summary>
    const int Level = 3;

    sealed class Game : IDisposable
    {
        public readonly HeadlessGame Headless;
        public readonly MemorySettingsStore Store = new();

        /// <param name="solver">The scene's solver service; the headless game's inline one when null.</param>
        public Game(int coins, ILevelSolverService? solver = null)
        {
            Store.SetInt(PlayerSO.CurrentLevelKey, Level);
            Store.SetInt(PlayerSO.CoinsKey, coins);
            Headless = HeadlessGame.Create(Shipped, seed: 5, store: Store);
            if (solver is not null) Headless.Scene.Services.Set(solver);
            // Build, activate the first island's ropes and let them settle.
            Headless.Host.RunFor(2.5f);
            Headless.Game.UIManager.StartLevel();
            Headless.Host.Step();
        }

        public HintManager Hints => Headless.Scene.FindComponent<HintManager>()!;
        public ControlManager Control => Headless.Game.ControlManager;
        /// <summary>
        /// Looked up afresh on every use, so it follows currentIslandIndex.
        /// </summary>
        public IslandSetup Island => Headless.Game.GameManager.islands![Headless.Game.GameManager.currentIslandIndex].GetComponent<IslandSetup>()!;
        public int Coins => Store.GetInt(PlayerSO.CoinsKey);

        public IslandLayout Read()
        {
            var layout = TwistReader.Read(Island, out var problem);
            Assert.True(layout is not null, problem);
            return layout;
        }

        /// <summary>
        /// Nothing lifted, nothing travelling to a new anchor and nothing on its way back. All
        /// three are needed, since a rope can be under way in either direction.
        /// </summary>
        public bool Idle => Control.activeHandle is null && !Control.moveRopeToAnchor && !Control.returnToOldAnchor;

        public void Tap(SceneObject target)
        {
            // Fails here, with the object's name, when the target cannot be reached on screen,
            // instead of later as a move that never started.
            Assert.True(Headless.Input.TapObject(target), $"'{target.Name}' cannot be tapped on screen");
            Headless.Host.Step();
        }

        /// <summary>Plays a move of the puzzle by two taps and waits until the ropes are still again.</summary>
        public void Play(IslandLayout layout, RopeMove move)
        {
            Tap(layout.HandleOf(move.Rope)!);
            // Leaves time for the handle to be lifted before the second tap names its destination.
            Headless.Host.RunFor(0.3f);
            Tap(layout.Anchors[move.Anchor]);
            Assert.True(Headless.Host.RunUntil(() => Idle, 6f), "the move never finished");
            // Idle only speaks of the drag control; the ropes can still swing, and the next Read
            // depends on how they lie.
            Headless.Host.RunFor(1.5f);
        }

        public HintOutcome PressHint()
        {
            Hints.hintButton!.Press();
            Headless.Host.Step();
            // A button press returns nothing, so the outcome is worked out from what it left
            // behind: a current hint means Shown, otherwise the message decides. Busy is the
            // fallback for any other message and for none.
            return Hints.Current is null ? Hints.LastMessage switch
            {
                HintManager.NotEnoughCoinsText => HintOutcome.NotEnoughCoins,
                HintManager.UnreadableText => HintOutcome.Unreadable,
                _ => HintOutcome.Busy,
            } : HintOutcome.Shown;
        }

        public void Dispose() => Headless.Dispose();
    }

    /// <summary>A legal move after which the solver needs more moves than before (it adds to the plan) and that frees
    /// no rope (so it can be undone).</summary>
    static RopeMove WrongMove(TwistPuzzle p)
    {
        int best = LevelSolver.Solve(p).MoveCount;
        for (int rope = 0; rope < p.RopeCount; rope++)
            for (int anchor = 0; anchor < p.AnchorCount; anchor++)
            {
                if (p.Anchors.IndexOf(anchor) >= 0) continue;
                var m = new RopeMove(rope, anchor);
                if (HintPlanner.MovesAfter(p, m) >= best && HintPlanner.After(p, m).FreedMask == p.FreedMask) return m;
            }
        throw new InvalidOperationException("every move of " + p + " is a good one");
    }

    [Theory]
    [InlineData("from the start")]
    [InlineData("after a wrong move")]
    [InlineData("after an undo")]
    public void AHintPointsAtTheHandleThenTheAnchorOfAFewestMovePlanAndCostsItsPrice(string when)
    {
        using var g = new Game(coins: 50);
        if (when != "from the start")
        {
            var layout = g.Read();
            var wrong = WrongMove(layout.Puzzle);
            g.Play(layout, wrong);
            if (when == "after an undo")
            {
                // The undo carries the rope back to the anchor it came from through the drag control.
                Assert.True(g.Headless.Scene.FindComponent<MoveUndo>()!.Undo(), "the wrong move could not be undone");
                Assert.True(g.Headless.Host.RunUntil(() => g.Idle, 6f), "the undo never finished");
                g.Headless.Host.RunFor(1.5f);
                Assert.Equal(layout.Puzzle.Anchors, g.Read().Puzzle.Anchors);
            }
        }
        var now = g.Read();
        int coins = g.Coins;

        Assert.Equal(HintOutcome.Shown, g.PressHint());
        var (shownLayout, move) = g.Hints.Current!.Value;
        Assert.Equal(coins - HintManager.HintPrice, g.Coins);
        var plan = LevelSolver.Solve(now.Puzzle);
        Assert.True(plan.Solvable, now.Puzzle.ToString());
        Assert.True(now.Puzzle.Anchors.IndexOf(move.Anchor) < 0, $"{when}: the hint's anchor {move.Anchor} is taken in {now.Puzzle}");
        Assert.True(HintPlanner.MovesAfter(now.Puzzle, move) == plan.MoveCount - 1,
            $"{when}: {move} does not start a fewest-move plan of {now.Puzzle} ({plan.MoveCount} moves)");

        // Over the handle first, then over the anchor once the handle is lifted, then gone after the move.
        var handle = shownLayout.HandleOf(move.Rope)!;
        Assert.True(g.Hints.PointsAtHandle);
        Assert.Same(handle.GetComponent<Handle>()!.attachAnchor, g.Hints.PointerTarget);
        Assert.True(g.Hints.pointer!.Visible);
        g.Tap(handle);
        g.Headless.Host.RunFor(0.3f);
        Assert.False(g.Hints.PointsAtHandle);
        Assert.Same(shownLayout.Anchors[move.Anchor], g.Hints.PointerTarget);
        g.Tap(shownLayout.Anchors[move.Anchor]);
        Assert.True(g.Control.moveRopeToAnchor, $"the tap on anchor {move.Anchor} did not start the move; lifted {g.Control.activeHandle?.Name}");
        Assert.True(g.Headless.Host.RunUntil(() => !g.Control.moveRopeToAnchor, 6f), "the move never finished");
        Assert.Null(g.Hints.Current);
        Assert.False(g.Hints.pointer.Visible);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(HintManager.HintPrice - 1)]
    public void AHintWithoutEnoughCoinsCostsNothingAndShowsNothing(int coins)
    {
        using var g = new Game(coins);
        Assert.False(g.Hints.hintButton!.interactable);
        // Calls the manager directly, past the greyed-out button, to show that the request itself
        // is refused as well.
        Assert.Equal(HintOutcome.NotEnoughCoins, g.Hints.RequestHint());
        g.Headless.Host.Step();
        Assert.Equal(coins, g.Coins);
        Assert.Null(g.Hints.Current);
        Assert.False(g.Hints.pointer!.Visible);
        Assert.Equal(HintManager.NotEnoughCoinsText, g.Hints.LastMessage);
    }

    [Fact]
    public void TheLastAffordableHintGreysTheButtonOut()
    {
        // Exactly the price is the smallest purse that still buys a hint; the test above covers
        // one coin less.
        using var g = new Game(HintManager.HintPrice);
        Assert.True(g.Hints.hintButton!.interactable);
        Assert.Equal(HintOutcome.Shown, g.PressHint());
        Assert.Equal(0, g.Coins);
        Assert.False(g.Hints.hintButton.interactable);
    }

    [Fact]
    public void AnIslandTheModelCannotReadIsSaidSoAtNoCost()
    {
        using var g = new Game(coins: 50);
        // A handle resting on no start anchor: the ropes no longer read as the island's puzzle.
        g.Island.ropesControled[0].GetComponentInChildren<Handle>()!.attachAnchor = null;
        Assert.Equal(HintOutcome.Unreadable, g.Hints.RequestHint());
        Assert.Equal(50, g.Coins);
        Assert.Null(g.Hints.Current);
        Assert.Equal(HintManager.UnreadableText, g.Hints.LastMessage);
        // Runs just past the display time, so the message must have cleared itself.
        g.Headless.Host.RunFor(HintManager.MessageSeconds + 0.1f);
        Assert.Null(g.Hints.LastMessage);
    }

    [Fact]
    public void ARestartTakesTheHintDown()
    {
        using var g = new Game(coins: 50);
        Assert.Equal(HintOutcome.Shown, g.PressHint());
        g.Headless.Game.UIManager.ResetGame();
        g.Headless.Host.Step();
        Assert.Null(g.Hints.Current);
        Assert.False(g.Hints.pointer!.Visible);
        // 50 less the price of 10: a restart removes the hint but does not refund it.
        Assert.Equal(40, g.Coins);
    }

    [Theory]
    // The answer comes while the island is still as it was: the move is shown and paid for then, not before.
    [InlineData(false)]
    // A restart while the search runs cancels it: nothing is shown or paid, whatever the search answers later.
    [InlineData(true)]
    public void AHintCostsNothingWhileItsSearchRunsAndIsPaidOnlyWhenItShowsAMove(bool restartWhileThinking)
    {
        using var solver = new GatedSolver();
        using var g = new Game(coins: 50, solver);
        // After a wrong move whose live score is still searched, no plan is known where the ropes lie.
        var layout = g.Read();
        g.Play(layout, WrongMove(layout.Puzzle));
        var live = Assert.Single(solver.Quick);
        Assert.Equal(HintOutcome.Thinking, g.Hints.RequestHint());
        g.Headless.Host.RunFor(1f);
        Assert.True(g.Hints.Thinking);
        Assert.Equal(HintManager.ThinkingLabel, g.Hints.buttonLabel!.Text);
        Assert.False(g.Hints.hintButton!.interactable);
        // A second press while thinking starts nothing and costs nothing.
        Assert.Equal(HintOutcome.Thinking, g.Hints.RequestHint());
        Assert.Equal(2, solver.Quick.Count);
        var request = solver.Quick[^1];
        Assert.NotSame(live, request);
        Assert.Equal(50, g.Coins);
        Assert.Null(g.Hints.Current);

        if (restartWhileThinking)
        {
            g.Headless.Game.UIManager.ResetGame();
            g.Headless.Host.Step();
            Assert.False(g.Hints.Thinking);
            Assert.True(request.IsCancelled);
        }
        solver.OpenAll();
        request.Wait();
        g.Headless.Host.RunFor(0.5f);
        Assert.False(g.Hints.Thinking);
        Assert.Equal("HINT", g.Hints.buttonLabel.Text);
        Assert.True(g.Hints.hintButton.interactable);
        if (restartWhileThinking)
        {
            Assert.Null(g.Hints.Current);
            Assert.False(g.Hints.pointer!.Visible);
            Assert.Equal(50, g.Coins);
        }
        else
        {
            Assert.Equal(HintOutcome.Shown, g.Hints.LastOutcome);
            Assert.NotNull(g.Hints.Current);
            Assert.Equal(50 - HintManager.HintPrice, g.Coins);
        }
        Assert.False(solver.WaitedTooLong, "a frame waited for the search");
    }

    [Fact]
    public void WhereTheLiveScoreKnowsAPlanTheHintShowsItsFirstMoveWithoutASearch()
    {
        // Every quick search waits at a closed gate: a hint that searched would only be thinking.
        using var solver = new GatedSolver();
        using var g = new Game(coins: 50, solver);
        var now = g.Read();
        Assert.Equal(HintOutcome.Shown, g.Hints.RequestHint());
        Assert.Empty(solver.Quick);
        var move = g.Hints.Current!.Value.Move;
        Assert.Equal(LevelSolver.Solve(now.Puzzle).MoveCount - 1, HintPlanner.MovesAfter(now.Puzzle, move));
        Assert.Equal(50 - HintManager.HintPrice, g.Coins);
    }

    [Fact]
    public void AnUndecidedSearchNeverSaysTheIslandCannotBeSolvedAndCostsNothingUnlessItShowsAMove()
    {
        var undecided = new InlineLevelSolver((asked, cancel) => SolveResult.NotSolved(SolveOutcome.Undecided, 100, 0));
        using var g = new Game(coins: 50, undecided);
        var puzzle = g.Read().Puzzle;
        var outcome = g.Hints.RequestHint();
        Assert.NotEqual(HintOutcome.Unsolvable, outcome);
        Assert.NotEqual(HintManager.UnsolvableText, g.Hints.LastMessage);
        if (outcome == HintOutcome.Shown)
        {
            // The fallback's move: one proven to lower the solver's lower bound on the moves left.
            var move = g.Hints.Current!.Value.Move;
            Assert.True(LevelSolver.LowerBound(HintPlanner.After(puzzle, move)) < LevelSolver.LowerBound(puzzle), move.ToString());
            Assert.Equal(50 - HintManager.HintPrice, g.Coins);
        }
        else
        {
            Assert.Equal(HintOutcome.Undecided, outcome);
            Assert.Equal(HintManager.CannotTellText, g.Hints.LastMessage);
            Assert.Null(g.Hints.Current);
            Assert.Equal(50, g.Coins);
        }
    }
}
