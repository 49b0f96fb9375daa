using Knotless.Engine;
using Knotless.Generator;

namespace Knotless.Tests.Generator;

/// <summary>The repeat key: the same for a puzzle whatever the order of its ropes in the file and for its mirror
/// image, and different for different puzzles.</summary>
public sealed class PuzzleKeyTests
{
    static Knotless.Solver.TwistPuzzle Read(IslandPlan plan, GameSettings row) =>
        IslandModel.Read(plan.AnchorCount, plan.Starts, IslandModel.LayAll(plan, row, Vec3.Zero))!;

    static IslandPlan Reordered(IslandPlan plan, int[] order) => plan with
    {
        Starts = order.Select(i => plan.Starts[i]).ToArray(),
        Ends = order.Select(i => plan.Ends[i]).ToArray(),
        Layers = order.Select(i => plan.Layers[i]).ToArray(),
    };

    [Theory]
    [InlineData(4, 5, 3UL)]
    [InlineData(4, 6, 5UL)]
    [InlineData(5, 6, 7UL)]
    public void AReorderedOrMirroredIslandHasTheSameKeyAndTheAlgebraicMirrorIsTheLaidOne(int ropes, int anchors, ulong seed)
    {
        var row = GameSettings.Default.WithAnchorsPerRow(anchors);
        var random = new GameRandom(seed);
        var keys = new HashSet<string>();
        for (int i = 0; i < 12; i++)
        {
            var plan = IslandDesigner.Design(random, row, ropes, 3, 6, new HashSet<string>(), 2000)!;
            var puzzle = Read(plan, row);
            string key = PuzzleKeys.Of(puzzle);
            keys.Add(key);
            var reversed = Reordered(plan, Enumerable.Range(0, ropes).Reverse().ToArray());
            Assert.Equal(key, PuzzleKeys.Of(Read(reversed, row)));
            Assert.NotEqual(IslandModel.Key(puzzle), IslandModel.Key(Read(reversed, row)));
            var mirror = IslandDesigner.Mirror(plan);
            Assert.Equal(key, PuzzleKeys.Of(Read(mirror, row)));
            Assert.Equal(IslandModel.Key(Read(mirror, row)), IslandModel.Key(PuzzleKeys.Mirror(puzzle)));
            Assert.Equal(key, PuzzleKeys.Of(Read(Reordered(mirror, Enumerable.Range(0, ropes).Select(r => (r + 1) % ropes).ToArray()), row)));
        }
        // Twelve islands of a large space: different puzzles, different keys.
        Assert.True(keys.Count >= 10, $"{keys.Count} keys");
    }
}
