using Knotless.Engine;
using Knotless.Solver;

namespace Knotless.Tests.Gameplay;

public sealed class RopeBraidTests
{
    static RopeBraid B(int strands, params int[] word) => new(strands, word);

    // Δ (the half twist) on three strands.
    static readonly int[] Delta3 = { 1, 2, 1 };
    // The commutator of two full twists: every pair twist is 0, yet the ropes are caught in one another.
    static readonly int[] Hooked = { 1, 1, 2, 2, -1, -1, -2, -2 };

    public static TheoryData<string, int, int[], int[], bool> Pairs => new()
    {
        // name, strands, first word, second word, same braid
        { "braid relation", 3, new[] { 1, 2, 1 }, new[] { 2, 1, 2 }, true },
        { "braid relation, inverses", 3, new[] { -1, -2, -1 }, new[] { -2, -1, -2 }, true },
        { "far letters commute", 4, new[] { 1, 3 }, new[] { 3, 1 }, true },
        { "a crossing undone", 3, new[] { 2, 1, -1, -2 }, Array.Empty<int>(), true },
        { "full twist is central", 3, Delta3.Concat(Delta3).Append(1).ToArray(), new[] { 1 }.Concat(Delta3).Concat(Delta3).ToArray(), true },
        { "over is not under", 2, new[] { 1 }, new[] { -1 }, false },
        { "neighbour letters do not commute", 3, new[] { 1, 2 }, new[] { 2, 1 }, false },
        { "hooked ropes are not apart", 3, Hooked, Array.Empty<int>(), false },
        { "hooked the other way", 3, Hooked, new[] { 2, 2, 1, 1, -2, -2, -1, -1 }, false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void KeysAreEqualExactlyForTheSameBraid(string name, int strands, int[] first, int[] second, bool same)
    {
        Assert.True(same == (B(strands, first).Key() == B(strands, second).Key()), name);
    }

    [Theory]
    // Nothing crossed: every rope lies apart.
    [InlineData(3, new int[0], 0b111)]
    // Ropes 0 and 1 wound round each other: rope 2 is apart.
    [InlineData(3, new[] { 1, 1 }, 0b100)]
    // A rope laid over its neighbour and taken back off: apart again.
    [InlineData(3, new[] { 1, -1 }, 0b111)]
    // Hooked: all pair twists 0, no rope apart.
    [InlineData(3, new[] { 1, 1, 2, 2, -1, -1, -2, -2 }, 0b000)]
    // The hooked three beside a fourth rope that crosses nothing.
    [InlineData(4, new[] { 1, 1, 2, 2, -1, -1, -2, -2 }, 0b1000)]
    public void ARopeIsApartWhenItCanLieWithNoCrossing(int strands, int[] word, int apart)
    {
        var braid = B(strands, word);
        for (int p = 0; p < strands; p++) Assert.True(braid.IsApartAt(p) == ((apart >> p & 1) == 1), $"strand {p}");
    }

    [Fact]
    public void CarryingARopeChangesTheBraidAsTheModelChangesItsTwists()
    {
        // Random moves of four ropes on six anchors: after each, the braid's pair twists are the model's.
        var random = new GameRandom(11);
        int[] anchors = { 0, 2, 3, 5 };
        var twists = new int[TwistPuzzle.PairCount(4)];
        RopeBraid? braid = B(4);
        for (int step = 0; step < 60; step++)
        {
            int rope = random.Range(0, 4), target = random.Range(0, 6);
            if (Array.IndexOf(anchors, target) >= 0) continue;
            braid = TwistPuzzle.Apply(new RopeMove(rope, target), anchors, twists, braid);
            for (int i = 0; i < 4; i++)
                for (int j = i + 1; j < 4; j++)
                    Assert.Equal(twists[TwistPuzzle.PairIndex(i, j, 4)],
                        braid!.Twist(TwistPuzzle.Position(i, anchors), TwistPuzzle.Position(j, anchors)));
        }
    }

    [Fact]
    public void TheSolverUndoesAHookThePairTwistsCannotSee()
    {
        int[] anchors = { 0, 1, 2 };
        var twists = new int[3];
        Assert.Equal(1, LevelSolver.Solve(new TwistPuzzle(4, anchors, twists)).MoveCount);

        var hooked = new TwistPuzzle(4, anchors, twists, braid: B(3, Hooked));
        var result = LevelSolver.Solve(hooked);
        Assert.True(result.Solvable);
        Assert.True(result.MoveCount > 1, $"{result.MoveCount} moves");
        // Replaying the plan frees every rope by the braid's own reckoning.
        int[] a = (int[])anchors.Clone(), w = (int[])twists.Clone();
        RopeBraid? braid = hooked.Braid;
        int freed = 0;
        foreach (var m in result.Moves)
        {
            braid = TwistPuzzle.Apply(m, a, w, braid);
            freed |= TwistPuzzle.FreeMask(a, w, 3, braid);
        }
        Assert.Equal(0b111, freed);
    }

    [Theory]
    // Two straight ropes from start anchors 0 and 1 to swapped ends cross once; the rope on top decides the sign.
    [InlineData(true)]
    [InlineData(false)]
    public void TheReaderTurnsCrossingsIntoLettersThatAgreeWithThePairTwist(bool firstOnTop)
    {
        float hi = firstOnTop ? 1f : 0f, lo = firstOnTop ? 0f : 1f;
        var lines = new[]
        {
            new[] { new Vec3(-1f, hi, 0f), new Vec3(1f, hi, 10f) },
            new[] { new Vec3(1f, lo, 0f), new Vec3(-1f, lo, 10f) },
        };
        int[] anchors = { 0, 1 };
        int[] twists = { TwistReader.PairTwist(lines[0], lines[1]) };
        var braid = TwistReader.ReadBraid(lines, anchors, twists);
        Assert.NotNull(braid);
        Assert.Equal(1, braid.Word.Length);
        Assert.Equal(twists[0], Math.Sign(braid.Word[0]));
        // A twist the crossings cannot give is refused rather than read wrongly.
        Assert.Null(TwistReader.ReadBraid(lines, anchors, new[] { -twists[0] }));
    }
}
