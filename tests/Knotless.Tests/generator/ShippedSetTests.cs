/*
 * Holds the shipped levels to the documented table, to a difficulty curve and to a rule against
 * repeated puzzles. The table is parsed from the source tree; one test compares it row by row with
 * fresh measurements, and the curve test then reads the table alone, so its verdict is about the
 * real levels only while the first test passes. The repetition test works on the loaded levels and
 * rope shapes instead, collecting every clash before it fails.
 */
using Knotless.Generator;

namespace Knotless.Tests.Generator;

/// <summary>The shipped level set against its table in docs/levels.md and against the difficulty curve it promises.</summary>
[Collection(EventHubCollection.Name)]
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
        var measured = LevelTable.Measure(Shipped);
        Assert.Equal(measured.Count, table.Count);
        for (int i = 0; i < measured.Count; i++)
        {
            Assert.Equal(table[i].LevelId, measured[i].LevelId);
            Assert.Equal(table[i].Ropes, measured[i].Ropes);
            Assert.True(table[i].FewestMoves.SequenceEqual(measured[i].FewestMoves),
                $"level {i + 1} ({measured[i].LevelId}): measured fewest moves {string.Join(",", measured[i].FewestMoves)}, the table says {string.Join(",", table[i].FewestMoves)}; run --level-table docs/levels.md");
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
            if (r.Number <= 5) Assert.True(r.FewestMoves.All(m => m is 1 or 2), where);
            // Ropes and FewestMoves run in parallel: entry k of both belongs to the same island.
            for (int k = 0; k < r.Ropes.Length; k++)
            {
                if (r.Number >= 20 && r.Ropes[k] == 4) Assert.True(r.FewestMoves[k] >= 3, where);
                if (r.Number >= 40 && r.Ropes[k] == 5) Assert.True(r.FewestMoves[k] >= 4, where);
            }
            // The last ten levels: in a set of 60 this applies to numbers 51 to 60.
            if (r.Number > rows.Count - 10) Assert.True(r.FewestMoves.Max() >= 5, where);
            // Numbers start at 1 and row indices at 0, so Number - 11 is the row ten levels
            // earlier: level 25 is held against rows[14], which is level 15. The first ten levels
            // have no such row.
            if (r.Number > 10)
            {
                // No level is easier than the one ten before it by more than one move per island.
                var before = rows[r.Number - 11];
                // Hardest island and average are both checked: after a level with maximum 6 and
                // average 4.5, the one ten later needs at least 5 and 3.5.
                Assert.True(r.FewestMoves.Max() >= before.FewestMoves.Max() - 1, where);
                Assert.True(r.FewestMoves.Average() >= before.FewestMoves.Average() - 1, where);
            }
        }
        Assert.Contains(rows, r => r.FewestMoves.Max() >= 7);
        Assert.Contains(rows.Take(5), r => r.Tutorial && r.Number > 1);
    }

    [Fact]
    public void NoTwoIslandsOfTheSetShareAPuzzleOrItsMirrorImage()
    {
        var seen = new Dictionary<string, string>();
        var shared = new List<string>();
        foreach (var design in Shipped.Levels)
        {
            var level = design.level;
            // Starts at 1, so the island at index 0 is not compared.
            for (int k = 1; k < level.islands.Count; k++)
            {
                // The island under test is put at index 1 behind an empty one, and its shapes are
                // renamed to match: a rope "L7-3-2" is stored as "L7-1-2". The closing hyphen in
                // the prefix keeps island 1 from also taking the ropes of island 10.
                var one = new LevelDesign.Level { LevelID = level.LevelID, anchorsPerRow = level.anchorsPerRow, islands = { new LevelDesign.Island(), level.islands[k] } };
                // Read the island alone under its own rope IDs.
                var shapes = new RopePositionsSO();
                foreach (var r in Shipped.RopeShapes.ropePositions)
                    if (r.ropeID.StartsWith($"{level.LevelID}-{k}-", StringComparison.Ordinal))
                        shapes.StoreData(new RopeParticlePosition($"{level.LevelID}-1-{r.ropeID[(r.ropeID.LastIndexOf('-') + 1)..]}", r.particlePositions));
                var keys = new HashSet<string>();
                PuzzleKeys.AddKeys(one, shapes, GameSettings.Default, keys);
                // An island that yields no key could never clash and would slip through unnoticed.
                Assert.NotEmpty(keys);
                string where = $"{level.LevelID} island {k}";
                foreach (var key in keys)
                    if (seen.TryGetValue(key, out var other)) shared.Add($"{where} has the puzzle of {other}");
                foreach (var key in keys) seen[key] = where;
            }
        }
        // Two islands that share several keys add the same sentence several times; Distinct
        // reports it once.
        Assert.True(shared.Count == 0, string.Join("; ", shared.Distinct()));
    }
}
