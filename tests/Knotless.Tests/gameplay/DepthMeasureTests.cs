using Knotless.Engine;
using Knotless.Solver;

namespace Knotless.Tests.Gameplay;

/// <summary>The depth measure against a brute-force count: every move sequence of the fewest moves tried, kept when
/// it frees the ropes (the breadth-first search gives the fewest moves).</summary>
public sealed class DepthMeasureTests
{
    static TwistPuzzle After(TwistPuzzle p, RopeMove move)
    {
        var anchors = p.Anchors.ToArray();
        var twists = p.Twists.ToArray();
        var braid = TwistPuzzle.Apply(move, anchors, twists, p.Braid);
        return new TwistPuzzle(p.AnchorCount, anchors, twists, p.FreedMask | TwistPuzzle.FreeMask(anchors, twists, anchors.Length, braid), braid);
    }

    static IEnumerable<RopeMove> Open(TwistPuzzle p)
    {
        for (int r = 0; r < p.RopeCount; r++)
            for (int a = 0; a < p.AnchorCount; a++)
                if (p.Anchors.IndexOf(a) < 0) yield return new RopeMove(r, a);
    }

    /// <summary>Sequences of exactly <paramref name="moves"/> moves that end with every rope freed and not before.</summary>
    static int Sequences(TwistPuzzle p, int moves)
    {
        int all = (1 << p.RopeCount) - 1;
        if ((p.FreedMask & all) == all) return moves == 0 ? 1 : 0;
        if (moves == 0) return 0;
        return Open(p).Sum(m => Sequences(After(p, m), moves - 1));
    }

    [Theory]
    // ropes, anchors, scramble, seed
    [InlineData(2, 3, 2, 1UL)]
    [InlineData(3, 4, 3, 2UL)]
    [InlineData(3, 4, 5, 3UL)]
    [InlineData(3, 5, 4, 4UL)]
    [InlineData(4, 5, 4, 5UL)]
    [InlineData(4, 5, 6, 6UL)]
    public void TheShareOfGoodFirstMovesAndTheLinesMatchABruteForceCount(int ropes, int anchors, int scramble, ulong seed)
    {
        var random = new GameRandom(seed);
        TwistPuzzle puzzle;
        int all = (1 << ropes) - 1;
        do puzzle = PuzzlePositions.Scrambled(random, ropes, anchors, scramble, braid: true);
        while ((TwistPuzzle.FreeMask(puzzle.Anchors, puzzle.Twists, ropes, puzzle.Braid) & all) == all);
        var oracle = BreadthFirstOracle.Solve(puzzle);
        Assert.True(oracle.Solvable);
        int fewest = oracle.MoveCount;

        var depth = DepthMeasure.Of(puzzle, fewest, -1, SolveBudget.Thorough);

        Assert.NotNull(depth);
        var open = Open(puzzle).ToList();
        int good = open.Count(m => BreadthFirstOracle.Solve(After(puzzle, m)) is { Solvable: true } r && r.MoveCount == fewest - 1);
        Assert.Equal(open.Count, depth!.Value.FirstMoves);
        Assert.Equal(good, depth.Value.OptimalFirstMoves);
        Assert.Equal(Sequences(puzzle, fewest), depth.Value.OptimalLines);
        Assert.InRange(depth.Value.OptimalShare, 1.0 / open.Count, 1.0);
    }
}
