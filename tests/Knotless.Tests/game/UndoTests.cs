using Knotless.Engine;
using Knotless.Bot;
using Knotless.Solver;

namespace Knotless.Tests.Game;

/// <summary>Undo played through taps and the undo operation on shipped levels, checked as a replay: the puzzle read
/// after an undo is the one read before the move, and the physics agrees with the model.</summary>
public sealed class UndoTests
{
    static readonly GameContent Shipped = GameContent.Load();

    [Theory]
    // The second level's first island (3 ropes), and the ninth level's (3 ropes, two moves to clear).
    [InlineData(1, 1)]
    [InlineData(8, 1)]
    [InlineData(8, 2)]
    public void UndoCarriesTheRopesBackAndTheIslandIsThePuzzleItWasBefore(int level, int moves)
    {
        using var game = TapMoves.Ready(Shipped, level);
        var undo = game.Game.GameManager.GetComponent<MoveUndo>()!;
        var keeper = game.Game.GameManager.GetComponent<ScoreKeeper>()!;
        var before = TapMoves.Read(game);
        var puzzles = new List<string> { before.Puzzle.ToString() };
        var handles = new List<SceneObject?[]> { AnchorsOfHandles(before) };
        for (int i = 0; i < moves; i++)
        {
            TapMoves.MoveFreeingNothing(game, addsMoves: false);
            var now = TapMoves.Read(game);
            puzzles.Add(now.Puzzle.ToString());
            handles.Add(AnchorsOfHandles(now));
        }
        Assert.Equal(moves, undo.Moves.Count);

        var tally = new AgreementTally();
        for (int i = moves; i > 0; i--)
        {
            var layout = TapMoves.Read(game);
            var last = undo.Moves[^1];
            Assert.Equal(UndoBlock.None, undo.Block);
            Assert.True(undo.Undo());
            Assert.Equal(ControlPhase.Carrying, game.Game.ControlManager.Phase);
            Assert.True(game.Host.RunUntil(() => game.Game.ControlManager.Phase == ControlPhase.Idle, 5f, HeadlessGame.Frame));
            game.Host.Step(HeadlessGame.Frame);

            // The model: the undo is the move back, whose braid letter cancels the one the move added.
            int rope = IndexOf(layout.Ropes, last.Rope);
            var p = layout.Puzzle;
            var anchors = p.Anchors.ToArray();
            var twists = p.Twists.ToArray();
            var braid = TwistPuzzle.Apply(new RopeMove(rope, IndexOf(layout.Anchors, last.FromAnchor)), anchors, twists, p.Braid);
            Assert.Equal(puzzles[i - 1], new TwistPuzzle(p.AnchorCount, anchors, twists, p.FreedMask, braid).ToString());
            // The physics: read again from the particles, and checked against the model like any move.
            var after = TapMoves.Read(game);
            Assert.Equal(puzzles[i - 1], after.Puzzle.ToString());
            Assert.Equal(handles[i - 1], AnchorsOfHandles(after));
            tally.Record(after, anchors, twists, braid);
        }
        Assert.Equal(0, tally.Disagreements);
        Assert.Equal(UndoBlock.NothingToUndo, undo.Block);
        Assert.False(undo.Undo());
        // Every undo is a move.
        Assert.Equal(2 * moves, keeper.Moves);
    }

    static SceneObject?[] AnchorsOfHandles(IslandLayout layout) =>
        layout.Ropes.Select(r => r.GetComponentInChildren<Handle>()!.attachAnchor).ToArray();

    /// <summary>
    /// A missing item throws, so an index of -1 never reaches a RopeMove.
    /// </summary>
    static int IndexOf(IReadOnlyList<SceneObject> list, SceneObject item)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == item) return i;
        throw new InvalidOperationException(item.Name + " is not in the list");
    }

    public static TheoryData<string, UndoBlock> Refusals => new()
    {
        { "nothing moved yet", UndoBlock.NothingToUndo },
        { "a handle is lifted", UndoBlock.Moving },
        { "a move is under way", UndoBlock.Moving },
        { "meeples of an earlier move walk", UndoBlock.MeepleWalking },
        { "after a restart", UndoBlock.NothingToUndo },
        { "after an island change", UndoBlock.NothingToUndo },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void UndoIsRefusedAndChangesNothing(string moment, UndoBlock why)
    {
        // The ninth level's first island: its fewest plan frees a rope with its first move and clears the island
        // with its second. The figures walk slowly here, so the second move lands while the first one's still cross.
        using var game = TapMoves.Ready(Shipped, 8, new GameSettings { meepleMoveSpeed = 2f });
        var undo = game.Game.GameManager.GetComponent<MoveUndo>()!;
        var control = game.Game.ControlManager;
        var flow = game.Game.GameManager;
        var layout = TapMoves.Read(game);
        switch (moment)
        {
            case "a handle is lifted":
                TapMoves.MoveFreeingNothing(game, addsMoves: false);
                layout = TapMoves.Read(game);
                Assert.True(game.Input.TapObject(layout.HandleOf(0)!));
                game.Host.Step(HeadlessGame.Frame);
                break;
            case "a move is under way":
                TapMoves.MoveFreeingNothing(game, addsMoves: false);
                layout = TapMoves.Read(game);
                var m = TapMoves.FreeingNothing(layout.Puzzle, addsMoves: false);
                Assert.True(game.Input.TapObject(layout.HandleOf(m.Rope)!));
                game.Host.RunFor(0.3f, HeadlessGame.Frame);
                Assert.True(game.Input.TapObject(layout.Anchors[m.Anchor]));
                game.Host.Step(HeadlessGame.Frame);
                Assert.Equal(ControlPhase.Carrying, control.Phase);
                break;
            case "meeples of an earlier move walk":
                var plan = LevelSolver.Solve(layout.Puzzle);
                Assert.True(plan.MoveCount >= 2, layout.Puzzle.ToString());
                TapMoves.Move(game, layout, plan.Moves[0]);
                var freed = TapMoves.Read(game);
                Assert.NotEqual(0, freed.Puzzle.FreedMask);
                // Another move while the freed rope's meeples still cross: undoing it would not call them back, so
                // undo waits for them.
                Assert.Contains(freed.Ropes, r => r.GetComponent<RopeControler>()!.meepleMovesOnRope);
                var other = TapMoves.FreeingNothing(freed.Puzzle, addsMoves: false);
                TapMoves.Move(game, freed, other);
                Assert.Equal(2, undo.Moves.Count);
                Assert.Contains(flow.meepleControls, m => m.moveMeeple);
                layout = TapMoves.Read(game);
                break;
            case "after a restart":
                TapMoves.MoveFreeingNothing(game, addsMoves: false);
                game.Game.UIManager.ResetGame();
                game.Host.RunFor(2.5f, HeadlessGame.Frame);
                break;
            case "after an island change":
                TapMoves.MoveFreeingNothing(game, addsMoves: false);
                flow.ChangeIslandDevelopment(1);
                flow.ChangeIslandDevelopment(-1);
                game.Host.Step(HeadlessGame.Frame);
                break;
        }
        var anchorsBefore = AnchorsOfHandles(layout);
        var phase = control.Phase;
        Assert.Equal(why, undo.Block);
        Assert.False(undo.Undo());
        Assert.Equal(phase, control.Phase);
        Assert.Equal(anchorsBefore, AnchorsOfHandles(layout));
        var button = game.Game.Screens.Score!.UndoButton;
        Assert.False(button.interactable);
    }

    [Theory]
    // Undo while the freed rope's figures are still on their way: the rope is tied again and they go back to where
    // they stood.
    [InlineData(false)]
    // Undo once they have arrived beyond it: the rope stays freed and they stay where they are.
    [InlineData(true)]
    public void AMoveThatFreedARopeIsUndoneAndItsFiguresComeBackUnlessTheyArrived(bool arrived)
    {
        // The ninth level's first island: the first move of its fewest plan frees a rope.
        using var game = TapMoves.Ready(Shipped, 8);
        var undo = game.Game.GameManager.GetComponent<MoveUndo>()!;
        var flow = game.Game.GameManager;
        var before = TapMoves.Read(game);
        var first = LevelSolver.Solve(before.Puzzle).Moves[0];
        var spots = flow.meepleControls.ToDictionary(m => m, m => m.SceneObject.Position);
        TapMoves.Move(game, before, first);
        var after = TapMoves.Read(game);
        Assert.NotEqual(0, after.Puzzle.FreedMask);
        var freedRopes = Enumerable.Range(0, after.Ropes.Count).Where(r => (after.Puzzle.FreedMask & (1 << r)) != 0).Select(r => after.Ropes[r]).ToList();
        var walkers = flow.meepleControls.Where(m => m.IsOnItsWay).ToList();
        Assert.NotEmpty(walkers);
        if (arrived) Assert.True(game.Host.RunUntil(() => !walkers.Any(m => m.IsOnItsWay), 10f, HeadlessGame.Frame));
        var across = walkers.ToDictionary(m => m, m => m.SceneObject.Position);

        Assert.Equal(UndoBlock.None, undo.Block);
        Assert.True(undo.Undo());
        Assert.True(game.Host.RunUntil(() => game.Game.ControlManager.Phase == ControlPhase.Idle, 5f, HeadlessGame.Frame));
        game.Host.Step(HeadlessGame.Frame);

        var now = TapMoves.Read(game);
        Assert.Equal(before.Ropes.Select(r => r.GetComponentInChildren<Handle>()!.attachAnchor), now.Ropes.Select(r => r.GetComponentInChildren<Handle>()!.attachAnchor));
        if (arrived)
        {
            // Still freed, and the figures stay on the next island.
            Assert.All(freedRopes, r => Assert.False(r.GetComponent<RopeControler>()!.sendEvents));
            Assert.All(walkers, m => Assert.Equal(across[m], m.SceneObject.Position));
            Assert.Equal(after.Puzzle.FreedMask, now.Puzzle.FreedMask);
        }
        else
        {
            // Tied again: the island reads as before the move, and the figures wait on their spots for their rope.
            Assert.Equal(before.Puzzle.ToString(), now.Puzzle.ToString());
            Assert.All(walkers, m =>
            {
                Assert.False(m.IsOnItsWay || m.IsFree);
                Assert.Equal(spots[m], m.SceneObject.Position);
            });
            Assert.Equal(0f, game.Game.UIManager.levelProgressBar!.Value);
            Assert.Equal(0, flow.untiedRopes);
        }
        // The island still plays on to its end from here.
        Assert.Equal(UndoBlock.NothingToUndo, undo.Block);
    }

    [Fact]
    public void AWrongMoveThatFreesARopeIsUndone()
    {
        // Level 27's first island (the solver's rope and anchor numbers): rope 3 onto anchor 0 frees it, a right
        // first move; then rope 0 onto anchor 2 frees rope 2 but winds rope 0 so that it costs two moves more.
        using var game = TapMoves.Ready(Shipped, 26);
        var undo = game.Game.GameManager.GetComponent<MoveUndo>()!;
        var keeper = game.Game.GameManager.GetComponent<ScoreKeeper>()!;
        var start = TapMoves.Read(game);
        const int first = 3, second = 0, freedBySecond = 2;
        TapMoves.Move(game, start, new RopeMove(first, 0));
        var afterFirst = TapMoves.Read(game);
        Assert.Equal(1 << first, afterFirst.Puzzle.FreedMask);
        // The freed rope's figures arrive first, so that the undo below has nothing to wait for.
        Assert.True(game.Host.RunUntil(() => !game.Game.GameManager.meepleControls.Any(m => m.IsOnItsWay), 10f, HeadlessGame.Frame));
        TapMoves.Move(game, afterFirst, new RopeMove(second, 2));
        var trapped = TapMoves.Read(game);
        Assert.NotEqual(0, trapped.Puzzle.FreedMask & (1 << freedBySecond));
        Assert.Equal(800, keeper.Score);

        Assert.Equal(UndoBlock.None, undo.Block);
        Assert.True(undo.Undo());
        Assert.True(game.Host.RunUntil(() => game.Game.ControlManager.Phase == ControlPhase.Idle, 5f, HeadlessGame.Frame));
        game.Host.Step(HeadlessGame.Frame);
        // Back where the right first move left the island, with the rope tangled again: the score is that of playing
        // on from there, with the wrong move and the undo counted as moves.
        Assert.Equal(afterFirst.Puzzle.ToString(), TapMoves.Read(game).Puzzle.ToString());
        Assert.Equal(ScoreRules.ScoreFor(3 + keeper.Par - 1, keeper.Par), keeper.Score);
        Assert.Equal(UndoBlock.None, undo.Block);
    }
}
