using Knotless.Bot;
using Knotless.Solver;

namespace Knotless.Tests.Game;

/// <summary>Moves made by taps in a headless game, the way a player makes them.</summary>
internal static class TapMoves
{
    /// <summary>Builds the shipped game on <paramref name="level"/> (with the editor values of
    /// <paramref name="settings"/>, the defaults when null) and runs until its first island is simulated, settled and
    /// in view.</summary>
    public static HeadlessGame Ready(GameContent content, int level, GameSettings? settings = null)
    {
        var store = new MemorySettingsStore();
        store.SetInt(PlayerSO.CurrentLevelKey, level);
        var game = HeadlessGame.Create(content, seed: 3, store: store, settings: settings);
        var flow = game.Game.GameManager;
        Assert.True(game.Host.RunUntil(() => flow.InPlay is { IsSimulated: true }, 5f, HeadlessGame.Frame));
        game.Host.RunFor(2.5f, HeadlessGame.Frame);
        return game;
    }

    /// <summary>The island in play's puzzle, read from the rope particles.</summary>
    public static IslandLayout Read(HeadlessGame game)
    {
        var setup = game.Game.GameManager.InPlay!.Setup!;
        return TwistReader.Read(setup, out var problem) ?? throw new InvalidOperationException(problem);
    }

    /// <summary>Taps the rope's handle, then the anchor, and runs until the control is idle again.</summary>
    public static void Move(HeadlessGame game, IslandLayout layout, RopeMove move)
    {
        var control = game.Game.ControlManager;
        Assert.True(game.Input.TapObject(layout.HandleOf(move.Rope)!));
        game.Host.RunFor(0.5f, HeadlessGame.Frame);
        Assert.True(game.Input.TapObject(layout.Anchors[move.Anchor]));
        game.Host.Step(HeadlessGame.Frame);
        Assert.True(game.Host.RunUntil(() => control.Phase == ControlPhase.Idle, 5f, HeadlessGame.Frame));
        game.Host.Step(HeadlessGame.Frame);
    }

    /// <summary>A move of a rope not yet freed to a free anchor after which the model frees no rope; with <paramref name="addsMoves"/>, one
    /// from which the island needs no fewer moves than before.</summary>
    public static RopeMove FreeingNothing(TwistPuzzle p, bool addsMoves)
    {
        int fewest = LevelSolver.Solve(p).MoveCount;
        for (int rope = 0; rope < p.RopeCount; rope++)
            for (int a = 0; a < p.AnchorCount; a++)
            {
                // A freed rope's handle is no longer offered to the player.
                if (p.Anchors.IndexOf(a) >= 0 || (p.FreedMask & (1 << rope)) != 0) continue;
                var anchors = p.Anchors.ToArray();
                var twists = p.Twists.ToArray();
                var braid = TwistPuzzle.Apply(new RopeMove(rope, a), anchors, twists, p.Braid);
                int freed = p.FreedMask | TwistPuzzle.FreeMask(anchors, twists, anchors.Length, braid);
                if (freed != p.FreedMask) continue;
                var rest = LevelSolver.Solve(new TwistPuzzle(p.AnchorCount, anchors, twists, freed, braid));
                if (!rest.Solvable || (addsMoves && rest.MoveCount < fewest)) continue;
                return new RopeMove(rope, a);
            }
        throw new InvalidOperationException("no such move in " + p);
    }

    /// <summary>Carries a rope, by taps, to a free anchor where the model frees no rope.</summary>
    public static RopeMove MoveFreeingNothing(HeadlessGame game, bool addsMoves)
    {
        var layout = Read(game);
        var move = FreeingNothing(layout.Puzzle, addsMoves);
        Move(game, layout, move);
        return move;
    }
}
