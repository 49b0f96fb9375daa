using Knotless.Bot;
using Knotless.Generator;
using Knotless.Solver;

namespace Knotless.Tests.Generator;

/// <summary>Levels past the shipped set: made from their number alone, the same on every run, dealt from the pools
/// so that no puzzle comes back within two hundred levels, and what the game builds is what the solver measured.</summary>
public sealed class EndlessLevelTests
{
    static readonly GameContent Shipped = GameContent.Load();

    [Theory]
    [InlineData(61)]
    [InlineData(62)]
    [InlineData(500)]
    public void TheLevelForANumberIsTheSameOnEveryRun(int number)
    {
        var a = EndlessLevels.Make(number);
        var b = EndlessLevels.Make(number);
        Assert.Equal(LevelFileWriter.Text(a.Level), LevelFileWriter.Text(b.Level));
        Assert.Equal(a.Shapes.ropePositions.Select(r => (r.ropeID, string.Join(";", r.particlePositions))),
            b.Shapes.ropePositions.Select(r => (r.ropeID, string.Join(";", r.particlePositions))));
        Assert.NotEqual(LevelFileWriter.Text(a.Level), LevelFileWriter.Text(EndlessLevels.Make(number + 1).Level));
        // As hard as the last shipped levels: every island needs at least five moves.
        Assert.True(a.FewestMoves.Min() >= 5, string.Join(",", a.FewestMoves));
    }

    [Fact]
    public void NoPuzzleIsDealtTwiceWithinTwoHundredLevelsNorTwiceInALevel()
    {
        // Past the wrap of the smallest deck (four ropes), read from the designs without settling.
        var last = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int n = 61; n <= 460; n++)
        {
            var plans = EndlessLevels.Designs(n);
            var here = new HashSet<string>(StringComparer.Ordinal);
            string where = $"level {n}: ropes {string.Join(",", plans.Select(p => p.Starts.Length))}, moves {string.Join(",", plans.Select(p => p.FewestMoves))}";
            Assert.InRange(plans.Length, 3, 5);
            for (int k = 0; k < plans.Length; k++)
            {
                string key = EndlessReportCommand.KeyOf(plans[k]);
                Assert.True(here.Add(key), $"{where}: island {k + 1} repeats an island of the level");
                if (last.TryGetValue(key, out int before)) Assert.True(n - before > EndlessLevels.NoRepeatLevels, $"{where}: island {k + 1} is a puzzle of level {before}");
                last[key] = n;
                Assert.True(plans[k].FewestMoves >= 5, where);
                if (k > 0) Assert.True(plans[k].Starts.Length >= plans[k - 1].Starts.Length, $"{where}: rope counts fall");
            }
            if (n % EndlessLevels.BossEvery == 0) Assert.True(plans[^1].FewestMoves >= 8, $"{where}: no boss island");
        }
    }

    [Fact]
    public void ThePoolHoldsDistinctTangledPuzzlesWithTheMovesItStates()
    {
        var pool = EndlessPool.FourRopes.Concat(EndlessPool.FiveRopes).ToList();
        var row = GameSettings.Default.WithAnchorsPerRow(EndlessPool.AnchorCount);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < pool.Count; i++)
        {
            var plan = EndlessPool.Plan(pool[i], row);
            Assert.NotNull(plan);
            Assert.True(keys.Add(EndlessReportCommand.KeyOf(plan!)), $"pool line {i + 2} repeats a puzzle");
            if (i % 61 != 0) continue;
            // A sample is solved again: its moves, and on five ropes the last rope needs no meeple.
            var puzzle = IslandModel.Read(plan!.AnchorCount, plan.Starts, IslandModel.LayAll(plan, row, Vec3.Zero))!;
            Assert.Equal(pool[i].FewestMoves, LevelSolver.Solve(puzzle).MoveCount);
            Assert.Equal(pool[i].FewestMoves, LevelSolver.Solve(puzzle, IslandDesigner.MeepleMask(pool[i].Ropes)).MoveCount);
        }
        // Enough for two hundred levels of every deck's slots.
        foreach (var deck in Enum.GetValues<EndlessLevels.Deck>())
            Assert.True(EndlessLevels.Cards(deck).Count > EndlessLevels.NoRepeatLevels * EndlessLevels.SlotsPerLevel(deck), $"{deck}: {EndlessLevels.Cards(deck).Count}");
    }

    [Theory]
    [InlineData(61)]
    [InlineData(65)]
    [InlineData(333)]
    public void AnEndlessLevelReadsBackAsDealtWhenTheLevelCheckBuildsIt(int number)
    {
        var level = EndlessLevels.Make(number);
        Assert.Null(LevelProof.ReadBack(level));
        // Its islands are the level's own slots (the first ones, or spares where settling refused one).
        var slots = Enum.GetValues<EndlessLevels.Deck>().SelectMany(d => EndlessLevels.Slots(number, d))
            .Select(c => EndlessReportCommand.KeyOf(EndlessPool.Plan(c, GameSettings.Default.WithAnchorsPerRow(EndlessPool.AnchorCount))!)).ToHashSet();
        Assert.All(level.Islands, p => Assert.Contains(EndlessReportCommand.KeyOf(p), slots));
        Assert.Equal(EndlessLevels.Shape(number).Length, level.Islands.Count);
    }

    [Theory]
    [InlineData("--endless-report", "70", "61")]
    [InlineData("--endless-report", "61")]
    [InlineData("--endless-report", "0", "5")]
    [InlineData("--endless-report", "61", "70", "--bogus")]
    public void TheReportRefusesBadArgumentsWithOneLine(params string[] args)
    {
        var errors = new StringWriter();
        Assert.Equal(2, EndlessReportCommand.Run(args, TextWriter.Null, errors));
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void TheReportListsEachLevelAndFindsNoRepeat()
    {
        var output = new StringWriter();
        Assert.Equal(0, EndlessReportCommand.Run(new[] { "--endless-report", "61", "64", "--designs" }, output, TextWriter.Null));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("E61: ", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("E64: ", lines[3], StringComparison.Ordinal);
        Assert.Contains("puzzles met again: none", lines);
        Assert.Contains("first repeat none", lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void TheGameBuildsTheLevelPastTheSetUnderItsTrueNumberAsTheSolverMeasuredIt()
    {
        int index = Shipped.Levels.Count;
        var store = new MemorySettingsStore();
        store.SetInt(PlayerSO.CurrentLevelKey, index);
        using var game = HeadlessGame.Create(Shipped, 1, store);
        game.Host.Step(HeadlessGame.Frame);
        Assert.True(game.Host.RunUntil(() => game.Game.GameManager.islands is not null, 5f, HeadlessGame.Frame));
        game.Host.RunFor(LevelCheck.SettleSeconds, HeadlessGame.Frame);
        Assert.Equal("LEVEL " + (index + 1), game.Game.UIManager.currentLevel!.Text);
        var expected = EndlessLevels.Make(index + 1);
        Assert.Equal(LevelFileWriter.Text(expected.Level), LevelFileWriter.Text(game.Game.LevelDesign._levelToGenerate!));
        var islands = game.Game.LevelDesign.islandsGenerated;
        for (int k = 0; k + 1 < islands.Count; k++)
        {
            var layout = TwistReader.Read(islands[k].GetComponent<IslandSetup>()!, out var problem);
            Assert.True(layout is not null, problem);
            Assert.Equal(expected.Islands[k].PuzzleKey, IslandModel.Key(layout!.Puzzle));
            Assert.Equal(expected.Islands[k].FewestMoves, LevelSolver.Solve(layout.Puzzle).MoveCount);
        }
    }
}
