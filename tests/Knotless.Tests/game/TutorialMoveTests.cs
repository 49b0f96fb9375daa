/*
 * Feeds the index of each level flagged as tutorial to one theory, which reads the island in play
 * from a running game and looks up the flagged rope and anchor. The move itself is played only in
 * the solver's model, and solving the island before and after it shows whether it saves exactly
 * one move.
 */
using Knotless.Bot;
using Knotless.Solver;

namespace Knotless.Tests.Game;

/// <summary>The tutorial's pointer teaches a good move: on every shipped tutorial level, carrying the handle it points
/// at onto the anchor it points to is the first move of a fewest-move plan of the first island.</summary>
public sealed class TutorialMoveTests
{
    static readonly GameContent Shipped = GameContent.Load();

    public static TheoryData<int> TutorialLevels()
    {
        var levels = new TheoryData<int>();
        for (int i = 0; i < Shipped.Levels.Count; i++)
            if (Shipped.Levels[i].level.isTutorialLevel) levels.Add(i);
        return levels;
    }

    [Theory]
    [MemberData(nameof(TutorialLevels))]
    public void TheTutorialMoveStartsAFewestMovePlan(int level)
    {
        using var game = TapMoves.Ready(Shipped, level);
        var layout = TapMoves.Read(game);
        var p = layout.Puzzle;
        int rope = -1, anchor = -1;
        for (int r = 0; r < layout.Ropes.Count; r++)
            if (layout.Ropes[r].GetComponentInChildren<Handle>()?.attachAnchor?.GetComponent<AnchorPoint>() is { isTutorialStartPoint: true }) rope = r;
        for (int a = 0; a < layout.Anchors.Count; a++)
            if (layout.Anchors[a].GetComponent<AnchorPoint>() is { isTutorialEndPoint: true }) anchor = a;
        Assert.True(rope >= 0, "no rope rests on the tutorial's start anchor");
        Assert.True(anchor >= 0, "no anchor of the island in play is the tutorial's end anchor");
        Assert.DoesNotContain(anchor, p.Anchors.ToArray());

        int fewest = LevelSolver.Solve(p).MoveCount;
        // Apply rewrites these arrays in place, so it gets copies and p keeps describing the
        // island before the move.
        var anchors = p.Anchors.ToArray();
        var twists = p.Twists.ToArray();
        var braid = TwistPuzzle.Apply(new RopeMove(rope, anchor), anchors, twists, p.Braid);
        // Ropes freed earlier stay freed, so bits are only added: 0b001 before and 0b100 apart now
        // give 0b101.
        int freed = p.FreedMask | TwistPuzzle.FreeMask(anchors, twists, anchors.Length, braid);
        var rest = LevelSolver.Solve(new TwistPuzzle(p.AnchorCount, anchors, twists, freed, braid));
        // If the fewest is 2, the rest must take 1; a rest of 2 means the move gained nothing.
        Assert.True(rest.Solvable && rest.MoveCount + 1 == fewest,
            $"rope {rope} to anchor {anchor} leaves {rest.MoveCount} moves of a {fewest}-move island ({p})");
    }
}
