using Knotless.Engine;
using Knotless.Solver;

namespace Knotless.Tests.Gameplay;

/// <summary>The depth measure against a brute-force count: every move sequence of the fewest moves tried, kept when
/// it frees the ropes (the breadth-first search gives the fewest moves). With rules only the moves they allow are
/// open, and a rope lying apart out of turn is not yet freed.</summary>
public sealed class DepthMeasureTests
{
    static TwistPuzzle After(TwistPuzzle p, RopeMove move)
    {
        var anchors = p.Anchors.ToArray();
        var twists = p.Twists.ToArray();
        var braid = TwistPuzzle.Apply(move, anchors, twists, p.Braid);
        return p.At(anchors, twists, p.Rules.Release(p.FreedMask, TwistPuzzle.FreeMask(anchors, twists, anchors.Length, braid)), braid);
    }

    static IEnumerable<RopeMove> Open(TwistPuzzle p)
    {
        for (int r = 0; r < p.RopeCount; r++)
            for (int a = 0; a < p.AnchorCount; a++)
                if (p.IsLegal(new RopeMove(r, a))) yield return new RopeMove(r, a);
    }

    /// <summary>The puzzle with one rule of <paramref name="rule"/>: rope 0 locked until rope 1 is freed, the first
    /// free anchor closed until rope 0 is freed, or rope 1 freed before rope 0.</summary>
    static TwistPuzzle WithRule(TwistPuzzle p, string rule)
    {
        int n = p.RopeCount, m = p.AnchorCount;
        int free = 0;
        while (p.Anchors.IndexOf(free) >= 0) free++;
        var rules = rule switch
        {
            "lock" => PuzzleRules.From(n, m, [(0, 1 << 1)], [], []),
            "closed" => PuzzleRules.From(n, m, [], [(free, 1 << 0)], []),
            "order" => PuzzleRules.From(n, m, [], [], [1 << 1, 1 << 0]),
            _ => PuzzleRules.None,
        };
        return new TwistPuzzle(m, p.Anchors.ToArray(), p.Twists.ToArray(), p.FreedMask, p.Braid, rules);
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
    // ropes, anchors, scramble, seed, rule
    [InlineData(2, 3, 2, 1UL, "none")]
    [InlineData(3, 4, 3, 2UL, "none")]
    [InlineData(3, 4, 5, 3UL, "none")]
    [InlineData(3, 5, 4, 4UL, "none")]
    [InlineData(4, 5, 4, 5UL, "none")]
    [InlineData(4, 5, 6, 6UL, "none")]
    [InlineData(3, 5, 4, 7UL, "lock")]
    [InlineData(4, 5, 5, 8UL, "lock")]
    [InlineData(3, 5, 4, 9UL, "closed")]
    [InlineData(4, 6, 5, 10UL, "closed")]
    [InlineData(3, 4, 4, 11UL, "order")]
    [InlineData(4, 5, 5, 12UL, "order")]
    public void TheShareOfGoodFirstMovesAndTheLinesMatchABruteForceCount(int ropes, int anchors, int scramble, ulong seed, string rule)
    {
        var random = new GameRandom(seed);
        TwistPuzzle puzzle;
        int all = (1 << ropes) - 1;
        do puzzle = WithRule(PuzzlePositions.Scrambled(random, ropes, anchors, scramble, braid: true), rule);
        while ((TwistPuzzle.FreeMask(puzzle.Anchors, puzzle.Twists, ropes, puzzle.Braid) & all) == all || !BreadthFirstOracle.Solve(puzzle).Solvable);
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
