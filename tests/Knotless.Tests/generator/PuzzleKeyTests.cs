using Knotless.Engine;
using Knotless.Generator;

namespace Knotless.Tests.Generator;

/// <summary>The repeat key: the same for a puzzle whatever the order of its ropes in the file and for its mirror
/// image, and different for different puzzles.</summary>
public sealed class PuzzleKeyTests
{
    static Knotless.Solver.TwistPuzzle? Read(IslandPlan plan, GameSettings row) =>
        IslandModel.Read(plan.AnchorCount, plan.Starts, IslandModel.LayAll(plan, row, Vec3.Zero));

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
        int compared = 0;
        for (int i = 0; i < 12; i++)
        {
            var plan = IslandDesigner.Design(random, row, ropes, 3, 6, new HashSet<string>(), 2000);
            Assert.NotNull(plan);
            var puzzle = Read(plan!, row)!;
            string key = PuzzleKeys.Of(puzzle);
            keys.Add(key);
            var mirror = IslandDesigner.Mirror(plan!);
            var variants = new[]
            {
                Reordered(plan!, Enumerable.Range(0, ropes).Reverse().ToArray()),
                mirror,
                Reordered(mirror, Enumerable.Range(0, ropes).Select(r => (r + 1) % ropes).ToArray()),
            };
            // Straight ropes may cross two others at the same spot, which the reader cannot order; such a copy is
            // not a puzzle and is left out.
            var read = variants.Select(v => Read(v, row)).ToArray();
            if (read.Any(p => p is null)) continue;
            compared++;
            Assert.All(read, p => Assert.Equal(key, PuzzleKeys.Of(p!)));
            // The rope-order key of the file tells the reordered copy from the original; the repeat key does not.
            Assert.NotEqual(IslandModel.Key(puzzle), IslandModel.Key(read[0]!));
            Assert.Equal(IslandModel.Key(read[1]!), IslandModel.Key(PuzzleKeys.Mirror(puzzle)));
        }
        Assert.True(compared >= 6, $"{compared} islands compared");
        // Twelve islands of a large space: different puzzles, different keys.
        Assert.True(keys.Count >= 10, $"{keys.Count} keys");
    }

    [Theory]
    // a shipped level whose islands carry rules: the first of each rule chapter
    [InlineData(61)]
    [InlineData(81)]
    [InlineData(101)]
    public void TheUsedKeysOfAnIslandWithRulesHoldItsPuzzleWithAndWithoutThem(int number)
    {
        var shipped = GameContent.Load();
        var level = shipped.Levels[number - 1].level;
        Assert.Contains(level.islands, i => i.HasRules);
        var plain = new LevelDesign.Level { LevelID = level.LevelID, anchorsPerRow = level.anchorsPerRow };
        foreach (var island in level.islands) plain.islands.Add(new LevelDesign.Island { ropes = island.ropes, meeples = island.meeples });

        var used = new HashSet<string>(StringComparer.Ordinal);
        PuzzleKeys.AddKeys(level, shipped.RopeShapes, GameSettings.Default, used);

        // A designer drawing the plain puzzle again would repeat it, rules or not.
        var withRules = PuzzleKeys.IslandKeys(level, shipped.RopeShapes, GameSettings.Default);
        var without = PuzzleKeys.IslandKeys(plain, shipped.RopeShapes, GameSettings.Default);
        Assert.NotEmpty(withRules);
        Assert.All(withRules, k => Assert.Contains(k.Key, used));
        Assert.All(without, k => Assert.Contains(k.Key, used));
        Assert.NotEqual(withRules.Select(k => k.Key), without.Select(k => k.Key));
    }
}
