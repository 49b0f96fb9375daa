using Knotless.Engine;
using Knotless.Generator;
using Knotless.Solver;
using LevelDesign;

namespace Knotless.Tests.Generator;

/// <summary>The rule decorator keeps an island on its target once its rules are placed: a breather stays a breather,
/// a boss keeps its moves, a main island its low share of good first moves; and the generator makes the first level
/// of the rule chapters after the shipped levels before it have used the small designs of the narrow row.</summary>
public sealed class RuleDecoratorTests
{
    /// <summary>A level record of one playable island laid as <paramref name="plan"/>, one colour per rope.</summary>
    static Level RecordOf(IslandPlan plan)
    {
        var island = new Island();
        for (int r = 0; r < plan.Starts.Length; r++)
            island.ropes.Add(new Rope { color = (CustomEnums.COLORTAGS)r, startHandle = plan.Starts[r], endHandle = plan.Ends[r] });
        var level = new Level { LevelID = "L999", anchorsPerRow = plan.AnchorCount };
        level.islands.Add(new Island());
        level.islands.Add(island);
        return level;
    }

    [Theory]
    // level number, ropes, fewest moves from and to, largest share of good first moves, woven, seed
    [InlineData(75, 4, 2, 3, 1.0, false, 1UL)]  // a breather of the locks chapter
    [InlineData(95, 4, 2, 3, 1.0, true, 2UL)]   // a woven breather where closed anchors mix in
    [InlineData(105, 4, 5, 6, 0.2, true, 3UL)]  // a main island where all three rules may go
    [InlineData(70, 4, 7, 9, 0.2, true, 4UL)]   // a boss of the locks chapter
    [InlineData(110, 5, 7, 9, 0.2, true, 5UL)]  // a boss of five ropes in the last chapter
    public void AnIslandWithItsRulesStaysOnItsTarget(int number, int ropes, int min, int max, double share, bool woven, ulong seed)
    {
        var row = GameSettings.Default.WithAnchorsPerRow(LevelLimits.MaxAnchorsPerRow);
        var target = new IslandTarget(ropes, min, max) { Woven = woven, MaxOptimalShare = share };
        var random = new GameRandom(seed);
        var used = new HashSet<string>(StringComparer.Ordinal);
        int ruled = 0;
        for (int tries = 0; tries < 8 && ruled < 2; tries++)
        {
            var plan = IslandDesigner.Design(random, row, ropes, min, max, used, IslandDesigner.Attempts, woven, share);
            Assert.NotNull(plan);
            var level = RecordOf(plan!);
            var result = RuleDecorator.Decorate(number, level, [plan!], [target], row, random);
            Assert.NotNull(result);
            var record = level.islands[1];
            var plain = IslandModel.Read(plan!.AnchorCount, plan.Starts, IslandModel.LayAll(plan, row, Vec3.Zero))!;
            var puzzle = IslandRuleModel.With(plain, record);
            var solved = LevelSolver.Solve(puzzle);
            Assert.Equal(SolveOutcome.Solved, solved.Outcome);
            // The fewest moves the decorator reports are those with the rules, and they are on the target.
            Assert.Equal(solved.MoveCount, result![0].FewestMoves);
            Assert.InRange(solved.MoveCount, min, max);
            // A main island leaves few good first moves under its rules: no more than its share, or a single one.
            if (share < 1.0)
            {
                var depth = DepthMeasure.Of(puzzle, solved.MoveCount, -1, SolveBudget.Thorough);
                Assert.NotNull(depth);
                Assert.True(depth!.Value.OptimalShare <= share || depth.Value.OptimalFirstMoves == 1, $"{depth.Value.OptimalFirstMoves} of {depth.Value.FirstMoves} first moves are good");
            }
            if (record.HasRules) ruled++;
        }
        Assert.True(ruled > 0, "no design took a rule");
    }

    [Fact]
    public void TheFirstLevelOfTheRuleChaptersIsMadeAfterTheShippedLevelsBeforeIt()
    {
        // The shipped levels before it use every small design of a five-anchor row that its teaching island asks for.
        var shipped = GameContent.Load();
        var used = new HashSet<string>(StringComparer.Ordinal);
        for (int n = 0; n < RuleChapters.LocksFrom - 1; n++) PuzzleKeys.AddKeys(shipped.Levels[n].level, shipped.RopeShapes, GameSettings.Default, used);
        var before = new HashSet<string>(used, StringComparer.Ordinal);

        // As the generate command does, the level is made again when a try finds no lock that teaches.
        var random = new GameRandom(1);
        GeneratedLevel? made = null;
        for (int attempt = 0; attempt < GenerateLevelsCommand.MaxTries && made is null; attempt++)
            made = LevelGenerator.Generate(RuleChapters.LocksFrom, "L061", random, used);

        Assert.NotNull(made);
        var level = made!.Level;
        Assert.True(level.isTutorialLevel);
        Assert.True(level.islands[1].locks is { Count: > 0 });
        // Its island is a puzzle of its own, with its lock and without.
        int m = level.anchorsPerRow > 0 ? level.anchorsPerRow : GameSettings.Default.anchorsPerRow;
        var plan = made.Islands[0];
        var plain = IslandModel.Read(m, plan.Starts, IslandModel.LayAll(plan, GameSettings.Default.WithAnchorsPerRow(m), Vec3.Zero))!;
        Assert.DoesNotContain(PuzzleKeys.Of(plain), before);
        Assert.DoesNotContain(PuzzleKeys.Of(IslandRuleModel.With(plain, level.islands[1])), before);
    }
}
