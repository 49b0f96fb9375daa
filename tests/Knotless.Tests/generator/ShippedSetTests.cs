using Knotless.Generator;

namespace Knotless.Tests.Generator;

/// <summary>The shipped level set against its table in docs/levels.md and against the difficulty curve it promises.</summary>
public sealed class ShippedSetTests
{
    static readonly GameContent Shipped = GameContent.Load();

    /// <summary>The table in the source tree.</summary>
    public static List<LevelTable.Row> Table()
    {
        // Tests run from a build output folder, so this climbs parent by parent until it meets the
        // solution file. Past the root the parent is null, which the assertion reports.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Knotless.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return LevelTable.Parse(File.ReadAllText(Path.Combine(dir!.FullName, "docs", "levels.md")));
    }

    [Fact]
    public void EveryShippedLevelMeasuresAsItsTableRow()
    {
        var table = Table();
        var measured = ShippedSet.Checked.Rows;
        Assert.Equal(measured.Count, table.Count);
        for (int i = 0; i < measured.Count; i++)
        {
            Assert.Equal(table[i].LevelId, measured[i].LevelId);
            Assert.Equal(table[i].Ropes, measured[i].Ropes);
            Assert.True(table[i].FewestMoves.SequenceEqual(measured[i].FewestMoves),
                $"level {i + 1} ({measured[i].LevelId}): measured fewest moves {string.Join(",", measured[i].FewestMoves)}, the table says {string.Join(",", table[i].FewestMoves)}; run --level-table docs/levels.md");
            Assert.Equal(table[i].Chapter, measured[i].Chapter);
            Assert.Equal(table[i].Rule, measured[i].Rule);
            Assert.True(table[i].Depths.SequenceEqual(measured[i].Depths),
                $"level {i + 1} ({measured[i].LevelId}): the measured depth differs from the table's; run --level-table docs/levels.md");
        }
    }

    [Fact]
    public void TheSetFollowsTheDifficultyCurve()
    {
        var rows = Table();
        Assert.True(rows.Count >= 60, $"{rows.Count} levels");
        foreach (var r in rows)
        {
            string where = $"level {r.Number} ({r.LevelId}): ropes {string.Join(",", r.Ropes)}, moves {string.Join(",", r.FewestMoves)}";
            bool teaching = DifficultyCurve.Teaches(r.Number);
            if (r.Number <= 5) Assert.True(r.FewestMoves.All(m => m is 1 or 2), where);
            // A breather (the second island of a late level) may be short; the other islands keep to the curve.
            bool Breather(int k) => k == 1 && r.Number >= DifficultyCurve.BreathersFrom && r.FewestMoves[k] <= 3;
            for (int k = 0; k < r.Ropes.Length; k++)
            {
                if (teaching || Breather(k)) continue;
                if (r.Number >= 20 && r.Ropes[k] == 4) Assert.True(r.FewestMoves[k] >= 3, where);
                if (r.Number >= 40 && r.Ropes[k] == 5) Assert.True(r.FewestMoves[k] >= 4, where);
            }
            if (DifficultyCurve.HasBoss(r.Number))
                Assert.InRange(r.FewestMoves[^1], DifficultyCurve.BossMinMoves, DifficultyCurve.BossMaxMoves);
            if (r.Number >= DifficultyCurve.BreathersFrom && r.Number <= DifficultyCurve.CurvedLevels && r.FewestMoves.Length >= 3 && !teaching)
                Assert.InRange(r.FewestMoves[1], 2, 3);
            if (r.Number > rows.Count - 10) Assert.True(r.FewestMoves.Max() >= 5, where);
            // A chapter's teaching level is a small island of its own, as the first tutorials are.
            if (r.Number > 10 && !teaching && !r.Tutorial)
            {
                // No level is easier than the one ten before it by more than one move per island (teaching levels
                // are short on purpose, and breathers are left out of the average).
                var before = rows[r.Number - 11];
                Assert.True(r.FewestMoves.Max() >= before.FewestMoves.Max() - 1, where);
                Assert.True(MainIslands(r).Average() >= MainIslands(before).Average() - 1, where);
            }
        }
        Assert.Contains(rows.Take(5), r => r.Tutorial && r.Number > 1);
        // Each chapter after the first opens with its teaching level.
        Assert.True(rows[DifficultyCurve.FiveRopesFrom - 1].Tutorial && rows[DifficultyCurve.FiveRopesFrom - 1].Ropes.Contains(5));
        Assert.True(rows[DifficultyCurve.WovenFrom - 1].Tutorial && rows[DifficultyCurve.WovenFrom - 1].Rule.Contains("wound", StringComparison.Ordinal));
        foreach (var r in rows.Where(r => r.Number > DifficultyCurve.WovenFrom && r.Number <= DifficultyCurve.CurvedLevels && RuleChapters.For(r.Number).Teaches is null))
            Assert.True(r.Rule.Contains("wound", StringComparison.Ordinal), $"level {r.Number} has no wound pair");
    }

    static IEnumerable<int> MainIslands(LevelTable.Row r) =>
        r.FewestMoves.Where((m, k) => !(k == 1 && r.Number >= DifficultyCurve.BreathersFrom && m <= 3 && r.FewestMoves.Length >= 3));

    [Fact]
    public void LateLevelsLeaveFewerGoodFirstMoves()
    {
        // The share of good first moves over a band of ten levels, before woven islands and after them.
        var rows = Table();
        double Share(int from, int to)
        {
            int open = 0, good = 0;
            foreach (var r in rows.Where(r => r.Number >= from && r.Number <= to))
                foreach (var d in r.Depths)
                    if (d is { } v) { open += v.FirstMoves; good += v.OptimalFirstMoves; }
            return good / (double)open;
        }
        double early = Share(1, 20);
        // The last ten levels of the curve's top and of each rule chapter.
        foreach (int last in new[] { 60, 80, 100, 120 })
        {
            if (last > rows.Count) break;
            double late = Share(last - 9, last);
            Assert.True(late < early, $"levels {last - 9}-{last} leave {late:P0} good first moves, levels 1-20 {early:P0}");
        }
        Assert.All(rows, r => Assert.All(r.Depths, d => Assert.NotNull(d)));
    }

    [Fact]
    public void NoTwoIslandsOfTheSetShareAPuzzleInAnyRopeOrderOrMirrored()
    {
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        var shared = new List<string>();
        foreach (var design in Shipped.Levels)
        {
            var level = design.level;
            var keys = PuzzleKeys.IslandKeys(level, Shipped.RopeShapes, GameSettings.Default);
            Assert.Equal(level.islands.Count - 1, keys.Count);
            foreach (var (island, key) in keys)
            {
                string where = $"{level.LevelID}.{island}";
                if (seen.TryGetValue(key, out var other)) shared.Add($"{where}={other}");
                else seen[key] = where;
            }
        }
        Assert.True(shared.Count == 0, "islands that repeat an earlier puzzle: " + string.Join(" ", shared));
    }
}
