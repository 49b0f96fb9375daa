using Knotless.Solver;

namespace Knotless.Tests.Gameplay;

public sealed class LevelSolverTests
{
    // Two ropes on anchors 1 and 2 of 4 that cross once, rope 0 on top and ending on rope 1's +x side: w = -1.
    static TwistPuzzle Crossing() => new(4, new[] { 1, 2 }, new[] { -1 });

    [Theory]
    // Carrying the upper rope over the lower one frees the pair.
    [InlineData(0, 3, 0)]
    // Carrying the lower rope over the upper one wraps them once more.
    [InlineData(1, 0, -2)]
    // Moving away without passing the other rope changes nothing.
    [InlineData(0, 0, -1)]
    [InlineData(1, 3, -1)]
    public void AMoveChangesTheTwistWithEveryRopeItPasses(int rope, int anchor, int twist)
    {
        var p = Crossing();
        int[] anchors = p.Anchors.ToArray(), twists = p.Twists.ToArray();
        TwistPuzzle.Apply(new RopeMove(rope, anchor), anchors, twists);
        Assert.Equal(twist, twists[0]);
        Assert.Equal(anchor, anchors[rope]);
    }

    [Fact]
    public void OnlyRopesStartingBetweenTheTwoAnchorsArePassed()
    {
        // Ropes on anchors 0, 2, 4 of 6; rope 0 goes to 3 passing rope 1 only.
        var anchors = new[] { 0, 2, 4 };
        var twists = new int[3];
        TwistPuzzle.Apply(new RopeMove(0, 3), anchors, twists);
        Assert.Equal(1, twists[TwistPuzzle.PairIndex(0, 1, 3)]);
        Assert.Equal(0, twists[TwistPuzzle.PairIndex(0, 2, 3)]);
        Assert.Equal(0, twists[TwistPuzzle.PairIndex(1, 2, 3)]);
    }

    [Theory]
    // Nothing wound: every rope is free.
    [InlineData(new[] { 0, 1, 2 }, new[] { 0, 0, 0 }, 0b111)]
    // Ropes 0 and 2 wound round each other with rope 1 starting between them: they must meet across it, so it is
    // not free although its own twists are 0.
    [InlineData(new[] { 0, 1, 2 }, new[] { 0, 2, 0 }, 0b000)]
    // The same wound pair beside rope 2: nothing lies across rope 2.
    [InlineData(new[] { 0, 1, 2 }, new[] { 2, 0, 0 }, 0b100)]
    // Rope 1 between a crossing pair (w odd) is held the same way.
    [InlineData(new[] { 0, 2, 4 }, new[] { 0, -1, 0 }, 0b000)]
    public void ARopeIsFreeWithNoTwistAndNoWoundPairOnBothSidesOfIt(int[] anchors, int[] twists, int free)
    {
        Assert.Equal(free, TwistPuzzle.FreeMask(anchors, twists, anchors.Length));
    }

    public static TheoryData<string, int, int[], int[], int> Puzzles => new()
    {
        // name, anchors, rope anchors, twists, fewest moves (-1: unsolvable)
        { "single crossing", 4, new[] { 1, 2 }, new[] { -1 }, 1 },
        { "already apart still needs one drop", 3, new[] { 0, 1 }, new[] { 0 }, 1 },
        { "upper rope on the right", 4, new[] { 1, 2 }, new[] { 1 }, 1 },
        { "double wrap", 6, new[] { 1, 2 }, new[] { -2 }, 2 },
        // With no room on the right the ropes must make way for each other first.
        { "double wrap, cramped", 4, new[] { 1, 2 }, new[] { -2 }, 4 },
        { "no free anchor", 2, new[] { 0, 1 }, new[] { 1 }, -1 },
        { "one rope over two", 6, new[] { 0, 1, 2 }, new[] { -1, -1, 0 }, 1 },
        { "single rope", 2, new[] { 0 }, Array.Empty<int>(), 1 },
    };

    [Theory]
    [MemberData(nameof(Puzzles))]
    public void TheSolverFindsTheFewestMovesOrSaysThereAreNone(string name, int anchorCount, int[] ropes, int[] twists, int moves)
    {
        var puzzle = new TwistPuzzle(anchorCount, ropes, twists);
        var result = LevelSolver.Solve(puzzle);
        Assert.True(result.Solvable == moves >= 0, name);
        if (moves < 0) return;
        Assert.Equal(moves, result.MoveCount);

        // Replaying the moves frees every rope at some drop, each move landing on a free anchor.
        int[] a = (int[])ropes.Clone(), w = (int[])twists.Clone();
        int freed = 0;
        foreach (var m in result.Moves)
        {
            Assert.DoesNotContain(m.Anchor, a);
            TwistPuzzle.Apply(m, a, w);
            freed |= TwistPuzzle.FreeMask(a, w, ropes.Length);
        }
        Assert.Equal((1 << ropes.Length) - 1, freed);
    }

    [Fact]
    public void RopesAlreadyAnnouncedNeedNoMoreMoves()
    {
        var result = LevelSolver.Solve(new TwistPuzzle(3, new[] { 0, 1 }, new[] { 1 }, freedMask: 3));
        Assert.True(result.Solvable);
        Assert.Equal(0, result.MoveCount);
    }

    [Theory]
    [InlineData(4, new[] { 0, 0 }, new int[] { 0 }, "Two ropes start at anchor 0")]
    [InlineData(4, new[] { 0, 5 }, new int[] { 0 }, "outside 0..3")]
    [InlineData(4, new[] { 0, 1 }, new int[] { }, "Expected 1 pair twists")]
    public void ABrokenPuzzleIsRefusedWithItsFault(int anchorCount, int[] ropes, int[] twists, string message)
    {
        var ex = Assert.Throws<ArgumentException>(() => new TwistPuzzle(anchorCount, ropes, twists));
        Assert.Contains(message, ex.Message);
    }

    // Rope a runs from x = 0 to x = 4 at height ya, rope b from x = 4 to x = 0 at height yb, both along z 0..32.
    static Vec3[] Line(float x0, float x1, float y, int points = 9)
    {
        var l = new Vec3[points];
        for (int i = 0; i < points; i++)
        {
            float t = i / (points - 1f);
            l[i] = new Vec3(x0 + (x1 - x0) * t, y, 32f * t);
        }
        return l;
    }

    public static TheoryData<string, Vec3[], Vec3[], int, int> Shapes => new()
    {
        // The upper rope passes to the lower rope's +x side: -1; to its -x side: +1.
        { "a over b, a ends on +x", Line(0, 4, 1), Line(4, 0, 0), -1, 1 },
        { "b over a, b ends on -x", Line(0, 4, 0), Line(4, 0, 1), 1, 1 },
        { "parallel", Line(0, 0, 0), Line(4, 4, 0), 0, 0 },
        // a lies on top at both crossings: it can be lifted off, the twists cancel.
        { "a over b twice", new[] { new Vec3(0, 1, 0), new Vec3(6, 1, 16), new Vec3(0, 1, 32) }, Line(3, 3, 0), 0, 2 },
        // a goes over, then under: a full wrap.
        { "a over then under", new[] { new Vec3(0, 1, 0), new Vec3(6, 1, 16), new Vec3(0, -2, 32) }, Line(3, 3, 0), -2, 2 },
        // The upper rope carried from x = 0 over b's start to x = 6: the crossing it had is undone.
        { "moved over", new[] { new Vec3(6, 1, 0), new Vec3(0, 1, 4), new Vec3(4, 1, 32) }, Line(4, 0, 0), 0, 2 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TwistsAreReadFromRopeShapes(string name, Vec3[] a, Vec3[] b, int twist, int crossings)
    {
        Assert.True(twist == TwistReader.PairTwist(a, b), name);
        Assert.Equal(twist, TwistReader.PairTwist(b, a));
        Assert.Equal(crossings, TwistReader.CrossingCount(a, b));
    }
}
