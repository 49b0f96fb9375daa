using Knotless.Engine;
using Knotless.Generator;
using LevelDesign;

namespace Knotless.Tests.Generator;

/// <summary>The level generator: the same seed makes the same level, what it writes reads back as designed, a level
/// whose proof fails is refused, and the command refuses bad arguments with one line.</summary>
public sealed class LevelGeneratorTests
{
    /// <summary>
    /// Each call gets its own random source and an empty set, so nothing carries over from one call
    /// to the next and two calls can differ only through number and seed.
    /// </summary>
    static GeneratedLevel Make(int number, ulong seed) =>
        LevelGenerator.Generate(number, "L" + number, new GameRandom(seed), new HashSet<string>())!;

    /// <summary>
    /// The "R" format writes each float so that it parses back to the same value, so even a
    /// last-digit difference between two runs shows in the text.
    /// </summary>
    static string ShapesText(RopePositionsSO shapes) =>
        string.Join("\n", shapes.ropePositions.Select(r => r.ropeID + ":" + string.Join(";", r.particlePositions.Select(p => $"{p.X:R},{p.Y:R},{p.Z:R}"))));

    [Theory]
    [InlineData(12, 5UL)]
    [InlineData(30, 9UL)]  // rows of six anchors, islands of five ropes
    public void TheSameSeedMakesTheSameLevelAndShapes(int number, ulong seed)
    {
        var a = Make(number, seed);
        var b = Make(number, seed);
        Assert.Equal(LevelFileWriter.Text(a.Level), LevelFileWriter.Text(b.Level));
        Assert.Equal(ShapesText(a.Shapes), ShapesText(b.Shapes));
        // Guards against a generator that ignores its seed, which would pass the equality checks
        // above.
        Assert.NotEqual(LevelFileWriter.Text(a.Level), LevelFileWriter.Text(Make(number, seed + 1).Level));
    }

    [Fact]
    public void TheCommandWritesLevelsThatReadBackWithTheirDesignedMovesAndTheSameFilesForTheSameSeed()
    {
        using var one = new TempDir();
        using var two = new TempDir();
        var output = new StringWriter();
        Assert.Equal(0, GenerateLevelsCommand.Run(new[] { "--generate-levels", "2", "--out", one.Path, "--first-id", "14", "--seed", "3" }, output, TextWriter.Null));
        Assert.Equal(0, GenerateLevelsCommand.Run(new[] { "--generate-levels", "2", "--out", two.Path, "--first-id", "14", "--seed", "3" }, TextWriter.Null, TextWriter.Null));
        foreach (var name in new[] { "014.json", "015.json", GameContent.RopeShapesFileName })
            Assert.Equal(File.ReadAllText(Path.Combine(one.Path, name)), File.ReadAllText(Path.Combine(two.Path, name)));

        // Every island reads back from the written shapes with the moves the command printed.
        var content = GameContent.Load(one.Path);
        Assert.Empty(content.Errors);
        // Keeps the lines that begin with 'L' and pairs them with the loaded levels by position,
        // so the command has to print its levels in the order in which they load.
        var lines = output.ToString().Split('\n').Where(l => l.StartsWith('L')).ToList();
        for (int i = 0; i < content.Levels.Count; i++)
        {
            var report = LevelCheck.Check(content, i);
            Assert.Equal(0, report.Problems);
            Assert.Contains($"fewest moves {string.Join(",", report.FewestMoves)}", lines[i]);
        }
    }

    public static TheoryData<string, Func<GeneratedLevel, GeneratedLevel>> Tampered() => new()
    {
        // Designed for one move more than the stored shapes need.
        { "fewest moves", g => g with { Islands = g.Islands.Select((p, k) => k == 0 ? p with { FewestMoves = p.FewestMoves + 1 } : p).ToList() } },
        // The stored shapes mirrored across the row: they no longer fit the level's anchors and puzzles.
        { "", g =>
            {
                var shapes = new RopePositionsSO();
                foreach (var r in g.Shapes.ropePositions) shapes.StoreData(new RopeParticlePosition(r.ropeID, r.particlePositions.Select(p => new Vec3(-p.X, p.Y, p.Z)).ToList()));
                return g with { Shapes = shapes };
            } },
        // One rope's shape shrunk below the file's four decimals: in memory it is still a line, but the bytes that
        // would be written read back as one point, so the proof (which proves the bytes) refuses it.
        { "does not read back", g =>
            {
                var shapes = new RopePositionsSO();
                for (int i = 0; i < g.Shapes.ropePositions.Count; i++)
                {
                    var r = g.Shapes.ropePositions[i];
                    shapes.StoreData(i > 0 ? r : new RopeParticlePosition(r.ropeID, r.particlePositions.Select(p => p * 1e-6f).ToList()));
                }
                return g with { Shapes = shapes };
            } },
        // A rope ends on an anchor the row does not have.
        { "does not read back", g =>
            {
                var level = LevelFileReader.Read("x.json", LevelFileWriter.Text(g.Level), LevelLimits.From(GameSettings.Default)).Level!.level;
                level.islands[1].ropes[0].endHandle = 9;
                return g with { Level = level };
            } },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void ALevelWhoseProofFailsIsRefused(string reason, Func<GeneratedLevel, GeneratedLevel> tamper)
    {
        var level = Make(13, 4);
        Assert.True(LevelProof.Prove(level).Proven);
        var verdict = LevelProof.Prove(tamper(level));
        Assert.False(verdict.Proven);
        Assert.Contains(reason, verdict.Refusal);
        // The read-back an endless level passes before it is shown refuses it too.
        Assert.Null(LevelProof.ReadStoredShapes(level));
        Assert.NotNull(LevelProof.ReadStoredShapes(tamper(level)));
    }

    [Fact]
    public void IslandsDesignedWithOneUsedSetNeverShareAPuzzleInAnyRopeOrderOrMirrored()
    {
        var random = new GameRandom(11);
        var used = new HashSet<string>();
        var seen = new HashSet<string>();
        // A small space (three ropes on five anchors, two or three moves), so the designer meets repeats often.
        for (int i = 0; i < 40; i++)
        {
            var plan = IslandDesigner.Design(random, GameSettings.Default, 3, 2, 3, used, 400);
            if (plan is null) break;
            var puzzle = IslandModel.Read(plan.AnchorCount, plan.Starts, IslandModel.LayAll(plan, GameSettings.Default, Vec3.Zero))!;
            Assert.True(seen.Add(PuzzleKeys.Of(puzzle)), $"island {i} repeats a puzzle");
        }
        Assert.True(seen.Count >= 10, $"{seen.Count} islands");
    }

    /// <summary>
    /// In turn: a count of zero, a count that is no number, no output folder, an option without its
    /// value, a negative seed, first IDs at both extremes (999 with a count of 2 would run on to
    /// 1000), and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--generate-levels", "0", "--out", "x")]
    [InlineData("--generate-levels", "two", "--out", "x")]
    [InlineData("--generate-levels", "2")]
    [InlineData("--generate-levels", "2", "--out")]
    [InlineData("--generate-levels", "2", "--out", "x", "--seed", "-1")]
    [InlineData("--generate-levels", "2", "--out", "x", "--first-id", "0")]
    [InlineData("--generate-levels", "2", "--out", "x", "--first-id", "999")]
    [InlineData("--generate-levels", "2", "--out", "x", "--bogus")]
    public void BadArgumentsGiveOneLineAndExitCodeTwo(params string[] args)
    {
        var errors = new StringWriter();
        Assert.Equal(2, GenerateLevelsCommand.Run(args, TextWriter.Null, errors));
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The path is relative to the working directory, so this also needs no "x" to be there
        // before the run. It shows that arguments are refused before a folder is made.
        Assert.False(Directory.Exists("x"));
    }

    sealed class TempDir : IDisposable
    {
        /// <summary>
        /// Only picks a unique name; the folder itself appears when the command writes to it.
        /// </summary>
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "knotless-gen-" + Guid.NewGuid().ToString("N"));
        public void Dispose()
        {
            // A folder that was never made raises DirectoryNotFoundException, which is an
            // IOException, so disposing is harmless in that case too.
            try { Directory.Delete(Path, true); } catch (IOException) { }
        }
    }
}
