/*
 * Drives MoveUndo in a headless game from two sides. The first test makes moves that free no rope,
 * records the puzzle and the handles' anchors after each, then undoes them last to first; every
 * undo is worked out on the model and read back from the particles, and both must match the
 * record. The second brings the game to a moment when undo is refused and checks the reason, the
 * unchanged state and the button. Puzzles are read only once a move or undo has run its course,
 * because the reading comes from the ropes themselves.
 */
using Knotless.Engine;
using Knotless.Bot;
using Knotless.Solver;

namespace Knotless.Tests.Game;

/// <summary>Undo played through taps and the undo operation on shipped levels, checked as a replay: the puzzle read
/// after an undo is the one read before the move, and the physics agrees with the model.</summary>
[Collection(EventHubCollection.Name)]
public sealed class UndoTests
{
    static readonly GameContent Shipped = GameContent.Load();

    [Theory]
    // The second level's first island (3 ropes), and the fifth level's (3 ropes, two moves to clear).
    [InlineData(1, 1)]
    [InlineData(4, 1)]
    [InlineData(4, 2)]
    public void UndoCarriesTheRopesBackAndTheIslandIsThePuzzleItWasBefore(int level, int moves)
    {
        using var game = TapMoves.Ready(Shipped, level);
        var undo = game.Game.GameManager.GetComponent<MoveUndo>()!;
        var keeper = game.Game.GameManager.GetComponent<ScoreKeeper>()!;
        var before = TapMoves.Read(game);
        // Entry i of both lists is the state after i moves, so entry 0 is the start. With two
        // moves there are three entries, and undoing the second move must give entry 1 again.
        var puzzles = new List<string> { before.Puzzle.ToString() };
        var handles = new List<SceneObject?[]> { AnchorsOfHandles(before) };
        for (int i = 0; i < moves; i++)
        {
            // Undo refuses when the last move freed a rope, so these moves are picked to free
            // none. Whether they lengthen the plan does not matter here.
            TapMoves.MoveFreeingNothing(game, addsMoves: false);
            var now = TapMoves.Read(game);
            puzzles.Add(now.Puzzle.ToString());
            handles.Add(AnchorsOfHandles(now));
        }
        Assert.Equal(moves, undo.Moves.Count);

        var tally = new AgreementTally();
        for (int i = moves; i > 0; i--)
        {
            // The layout and the last entry are taken before the undo: the model needs the puzzle
            // with the move still made, and the entry names the rope and the anchor it came from.
            var layout = TapMoves.Read(game);
            var last = undo.Moves[^1];
            Assert.Equal(UndoBlock.None, undo.Block);
            // Undo returns with the carry only begun, as the phase shows, so the game has to run
            // until the control is idle before the ropes are read.
            Assert.True(undo.Undo());
            Assert.Equal(ControlPhase.Carrying, game.Game.ControlManager.Phase);
            Assert.True(game.Host.RunUntil(() => game.Game.ControlManager.Phase == ControlPhase.Idle, 5f, HeadlessGame.Frame));
            game.Host.Step(HeadlessGame.Frame);

            // The model: the undo is the move back, whose braid letter cancels the one the move added.
            int rope = IndexOf(layout.Ropes, last.Rope);
            var p = layout.Puzzle;
            var anchors = (int[])p.Anchors.Clone();
            var twists = (int[])p.Twists.Clone();
            var braid = TwistPuzzle.Apply(new RopeMove(rope, IndexOf(layout.Anchors, last.FromAnchor)), anchors, twists, p.Braid);
            // The freed mask is passed on unchanged, since neither the moves nor taking them back
            // may free a rope. For i = 2 the result is compared with entry 1.
            Assert.Equal(puzzles[i - 1], new TwistPuzzle(p.AnchorCount, anchors, twists, p.FreedMask, braid).ToString());
            // The physics: read again from the particles, and checked against the model like any move.
            var after = TapMoves.Read(game);
            Assert.Equal(puzzles[i - 1], after.Puzzle.ToString());
            Assert.Equal(handles[i - 1], AnchorsOfHandles(after));
            tally.Record(after, anchors, twists, braid);
        }
        Assert.Equal(0, tally.Disagreements);
        // An undo adds nothing to the history that could itself be undone; otherwise there would
        // still be something to take back here.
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

    /// <summary>
    /// The text of a row selects the setup in the switch of the test below, so both must be spelled
    /// alike. The first row has no case there, because a freshly started game is already in that
    /// state.
    /// </summary>
    public static TheoryData<string, UndoBlock> Refusals => new()
    {
        { "nothing moved yet", UndoBlock.NothingToUndo },
        { "a handle is lifted", UndoBlock.Moving },
        { "a move is under way", UndoBlock.Moving },
        { "the last move freed a rope", UndoBlock.RopeFreed },
        { "meeples walk", UndoBlock.MeepleWalking },
        { "after a restart", UndoBlock.NothingToUndo },
        { "after an island change", UndoBlock.NothingToUndo },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void UndoIsRefusedAndChangesNothing(string moment, UndoBlock why)
    {
        // The fifth level's first island: its fewest plan frees a rope with its first move and clears the island
        // with its second.
        using var game = TapMoves.Ready(Shipped, 4);
        var undo = game.Game.GameManager.GetComponent<MoveUndo>()!;
        var control = game.Game.ControlManager;
        var flow = game.Game.GameManager;
        var layout = TapMoves.Read(game);
        switch (moment)
        {
            case "a handle is lifted":
                TapMoves.MoveFreeingNothing(game, addsMoves: false);
                layout = TapMoves.Read(game);
                // The handle alone is tapped, so the move still waits for its anchor when undo is
                // asked for.
                Assert.True(game.Input.TapObject(layout.HandleOf(0)!));
                game.Host.Step(HeadlessGame.Frame);
                break;
            case "a move is under way":
                TapMoves.MoveFreeingNothing(game, addsMoves: false);
                layout = TapMoves.Read(game);
                // This second move is tapped by hand because TapMoves.Move runs until the control
                // is idle, by which time the carry would be over.
                var m = TapMoves.FreeingNothing(layout.Puzzle, addsMoves: false);
                Assert.True(game.Input.TapObject(layout.HandleOf(m.Rope)!));
                game.Host.RunFor(0.3f, HeadlessGame.Frame);
                Assert.True(game.Input.TapObject(layout.Anchors[m.Anchor]));
                game.Host.Step(HeadlessGame.Frame);
                Assert.Equal(ControlPhase.Carrying, control.Phase);
                break;
            case "the last move freed a rope":
            case "meeples walk":
                var plan = LevelSolver.Solve(layout.Puzzle);
                // With a one-move plan the first move would already clear the island and leave no
                // further move for the walking case.
                Assert.True(plan.MoveCount >= 2, layout.Puzzle.ToString());
                TapMoves.Move(game, layout, plan.Moves[0]);
                var freed = TapMoves.Read(game);
                Assert.NotEqual(0, freed.Puzzle.FreedMask);
                if (moment == "meeples walk")
                {
                    // Another move while the freed rope's meeples still cross: the move itself could be undone.
                    Assert.Contains(freed.Ropes, r => r.GetComponent<RopeControler>()!.meepleMovesOnRope);
                    // Were the freeing move still the last one, the refusal would be RopeFreed. A
                    // move that frees nothing goes on top, so that the walking meeples are the
                    // reason; of the two moves made, the history holds one.
                    var other = TapMoves.FreeingNothing(freed.Puzzle, addsMoves: false);
                    TapMoves.Move(game, freed, other);
                    Assert.Single(undo.Moves);
                }
                else Assert.True(game.Host.RunUntil(() => !freed.Ropes.Any(r => r.GetComponent<RopeControler>()!.meepleMovesOnRope)
                    && !flow.meepleControls.Any(mc => mc.moveMeeple), 30f, HeadlessGame.Frame));
                break;
            case "after a restart":
                TapMoves.MoveFreeingNothing(game, addsMoves: false);
                game.Game.UIManager.ResetGame();
                game.Host.RunFor(2.5f, HeadlessGame.Frame);
                break;
            case "after an island change":
                TapMoves.MoveFreeingNothing(game, addsMoves: false);
                // Going one island on and back again returns to the same island, yet the move made
                // there can no longer be undone.
                flow.ChangeIslandDevelopment(1);
                flow.ChangeIslandDevelopment(-1);
                game.Host.Step(HeadlessGame.Frame);
                break;
        }
        // The snapshot is taken after the setup, so the comparisons below cover just the refused
        // call. With a move under way, the phase is Carrying before it and must still be Carrying
        // after it.
        var anchorsBefore = AnchorsOfHandles(layout);
        var phase = control.Phase;
        Assert.Equal(why, undo.Block);
        Assert.False(undo.Undo());
        Assert.Equal(phase, control.Phase);
        Assert.Equal(anchorsBefore, AnchorsOfHandles(layout));
        var button = game.Game.Screens.Score!.UndoButton;
        Assert.False(button.interactable);
    }
}
