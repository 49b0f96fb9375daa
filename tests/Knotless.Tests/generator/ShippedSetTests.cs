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
            for (int k = 0; k < r.Ropes.Length; k++)
            {
                if (r.Number >= 20 && r.Ropes[k] == 4) Assert.True(r.FewestMoves[k] >= 3, where);
                if (r.Number >= 40 && r.Ropes[k] == 5) Assert.True(r.FewestMoves[k] >= 4, where);
            }
            if (r.Number > rows.Count - 10) Assert.True(r.FewestMoves.Max() >= 5, where);
            // A chapter's teaching level is a small island of its own, as the first tutorials are.
            if (r.Number > 10 && !r.Tutorial)
            {
                // No level is easier than the one ten before it by more than one move per island.
                var before = rows[r.Number - 11];
                Assert.True(r.FewestMoves.Max() >= before.FewestMoves.Max() - 1, where);
                Assert.True(r.FewestMoves.Average() >= before.FewestMoves.Average() - 1, where);
            }
        }
        Assert.Contains(rows, r => r.FewestMoves.Max() >= 7);
        Assert.Contains(rows.Take(5), r => r.Tutorial && r.Number > 1);
    }

    /// <summary>Islands of the set as shipped that repeat an earlier island's puzzle (in another rope order or
    /// mirrored), as "island=earlier island": kept so that stored progress and scores keep their levels. No island
    /// may be added to this list.</summary>
    const string RepeatsShipped = """
        L006.2=L003.3 L007.3=L006.3 L008.1=L005.2 L009.1=L004.2 L010.4=L010.2 L011.1=L005.1 L013.2=L009.2 L014.2=L007.2
        L015.3=L009.2 L016.1=L013.3 L016.2=L009.2 L017.2=L017.1 L018.3=L007.2 L019.1=L012.1 L019.2=L012.3 L021.3=L012.3
        L022.1=L014.3 L022.2=L008.2 L023.4=L019.3 L024.1=L022.3 L024.3=L010.1 L024.4=L017.4 L032.4=L026.3 L034.3=L027.3
        L038.1=L037.2 L050.4=L039.3 L053.2=L046.1 L054.3=L041.4 L057.1=L055.2 L057.2=L055.1 L057.5=L055.5
        """;

    [Fact]
    public void NoIslandOfTheSetRepeatsAPuzzleInAnyRopeOrderOrMirroredBeyondTheRepeatsShipped()
    {
        var known = RepeatsShipped.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);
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
        var added = shared.Where(r => !known.Contains(r)).ToList();
        Assert.True(added.Count == 0, "islands that repeat an earlier puzzle: " + string.Join(" ", added));
        Assert.Equal(known.Count, shared.Count);
    }
}
