/*
 * Designs woven islands from fixed seeds and checks that the puzzle read back from their ropes is
 * the planned one. Two tests read the paths the ropes are laid along, with no physics, and compare
 * them with the plan's braid or with the mirrored plan. The last one settles the ropes first, so
 * the physics may change some of the readings.
 */
using Knotless.Engine;
using Knotless.Generator;
using Knotless.Solver;

namespace Knotless.Tests.Generator;

/// <summary>Woven islands: ropes laid along a designed braid in which a pair winds two or three times read back,
/// laid and settled by the real rope physics, as that braid.</summary>
public sealed class WovenIslandTests
{
    static readonly GameSettings Wide = GameSettings.Default.WithAnchorsPerRow(6);

    [Theory]
    // ropes, moves from, moves to, seed
    [InlineData(3, 2, 4, 1UL)]
    [InlineData(4, 3, 6, 2UL)]
    [InlineData(5, 4, 7, 3UL)]
    public void AWovenIslandsLaidRopesReadAsItsBraidWithAWoundPair(int ropes, int min, int max, ulong seed)
    {
        var plan = IslandDesigner.Design(new GameRandom(seed), Wide, ropes, min, max, new HashSet<string>(), woven: true);
        Assert.NotNull(plan);
        Assert.InRange(plan!.Braid.Length, IslandDesigner.WovenMinLetters, IslandDesigner.WovenMaxLetters);
        var laid = IslandModel.Read(plan.AnchorCount, plan.Starts, IslandModel.LayAll(plan, Wide, Vec3.Zero));
        Assert.NotNull(laid);
        // The braids are compared by key, not letter by letter, after both go through RopeBraid's
        // own form.
        Assert.Equal(new RopeBraid(ropes, plan.Braid).Key(), laid!.Braid!.Key());
        Assert.Contains(laid.Twists.ToArray(), w => Math.Abs(w) >= 2);
        Assert.InRange(plan.FewestMoves, min, max);
    }

    [Theory]
    [InlineData(4, 21UL)]
    [InlineData(5, 22UL)]
    public void AMirroredWovenIslandIsTheMirrorImageOfItsPuzzleAndTheSameRepeat(int ropes, ulong seed)
    {
        var plan = IslandDesigner.Design(new GameRandom(seed), Wide, ropes, 3, 7, new HashSet<string>(), woven: true)!;
        var mirror = IslandDesigner.Mirror(plan);
        var puzzle = IslandModel.Read(plan.AnchorCount, plan.Starts, IslandModel.LayAll(plan, Wide, Vec3.Zero))!;
        var mirrored = IslandModel.Read(mirror.AnchorCount, mirror.Starts, IslandModel.LayAll(mirror, Wide, Vec3.Zero));
        Assert.NotNull(mirrored);
        // Mirroring the puzzle and mirroring the plan must agree exactly here, while the next
        // check shows that PuzzleKeys.Of gives both hands one key.
        Assert.Equal(IslandModel.Key(PuzzleKeys.Mirror(puzzle)), IslandModel.Key(mirrored!));
        Assert.Equal(PuzzleKeys.Of(puzzle), PuzzleKeys.Of(mirrored!));
    }

    [Theory]
    [InlineData(4, 11UL)]
    [InlineData(4, 12UL)]
    [InlineData(5, 13UL)]
    [InlineData(5, 14UL)]
    public void SettledWovenRopesReadBackAsTheDesignedPuzzle(int ropes, ulong seed)
    {
        // The six designs draw from one generator in turn, so each plan depends on the draws
        // before it.
        var random = new GameRandom(seed);
        int tried = 0, kept = 0;
        for (int i = 0; i < 6; i++)
        {
            var plan = IslandDesigner.Design(random, Wide, ropes, 3, 7, new HashSet<string>(), woven: true);
            Assert.NotNull(plan);
            var settled = ShapeSettler.Settle("W", new[] { plan! }, Wide);
            tried++;
            // An island that cannot be read back has a null puzzle and counts as tried but not
            // kept; three of the six are enough to pass.
            if (settled.Puzzles[0] is { } p && IslandModel.Key(p) == plan!.PuzzleKey) kept++;
        }
        Assert.True(kept * 2 >= tried, $"{kept} of {tried} woven islands read back as designed");
    }
}
