using Knotless.Engine;
using Knotless.Tests.Gameplay;

namespace Knotless.Tests.Generator;

/// <summary>The work of one <see cref="ShippedSet"/> worker, run in its own copy of the game library: it checks shipped
/// levels and keeps the puzzles it read for the comparison with the breadth-first search. Its results are plain
/// values (text and numbers), the same in every copy.</summary>
public static class ShippedSetWork
{
    static readonly GameContent Shipped = GameContent.Load();
    static readonly Dictionary<int, LevelCheck.LevelReport> Read = new();

    /// <summary>Checks shipped level <paramref name="level"/>: its ID, source, lines, problems and fewest moves, then its
    /// table row's rule and depths (three numbers per island, -1 where an island has no depth).</summary>
    public static object[] Check(int level)
    {
        var report = LevelCheck.Check(Shipped, level);
        lock (Read) Read[level] = report;
        // The table's rule and depths need the puzzles, which stay here: they go back as text and numbers.
        var row = LevelTable.RowOf(Shipped, level, report);
        var depths = new int[row.Depths.Length * 3];
        for (int k = 0; k < row.Depths.Length; k++)
        {
            var d = row.Depths[k];
            depths[3 * k] = d?.FirstMoves ?? -1;
            depths[3 * k + 1] = d?.OptimalFirstMoves ?? -1;
            depths[3 * k + 2] = d?.OptimalLines ?? -1;
        }
        return [report.LevelId, report.Source, report.Lines.ToArray(), report.Problems, report.FewestMoves.ToArray(), row.Rule, depths];
    }

    /// <summary>The breadth-first search's state budget for the positions of shipped level <paramref name="level"/>
    /// (0-based). The islands of the rule chapters are deeper and the oracle decides few of them within the full budget
    /// at great cost, so it gets a smaller one there (a position it cannot decide is not compared); the rules
    /// themselves are compared with it exhaustively on small fixtures.</summary>
    public static int OracleStatesFor(int level) => level < RuleChaptersFrom ? 300_000 : 10_000;

    /// <summary>The first level (0-based) of the rule chapters.</summary>
    public const int RuleChaptersFrom = 60;

    /// <summary>Every island of shipped level <paramref name="level"/> as <see cref="Check"/> read it, and the positions
    /// one to three moves away from its start, compared with the breadth-first search: the islands read and a line
    /// for each disagreement (or island not read).</summary>
    public static object[] Compare(int level)
    {
        LevelCheck.LevelReport? report;
        lock (Read) Read.TryGetValue(level, out report);
        report ??= LevelCheck.Check(Shipped, level);
        int islands = 0;
        var failures = new List<string>();
        for (int k = 0; k < report.Puzzles.Count; k++)
        {
            var puzzle = report.Puzzles[k];
            if (puzzle is null)
            {
                failures.Add($"level {level + 1} island {k} was not read");
                continue;
            }
            islands++;
            var random = new GameRandom((ulong)(level * 31 + k));
            for (int wander = 0; wander <= 3; wander++)
            {
                var position = PuzzlePositions.Wander(puzzle, random, wander);
                if (LevelSolverOracleTests.Compare(position, oracleStates: OracleStatesFor(level)) is string failure) failures.Add($"level {level + 1} island {k} after {wander} moves: {failure}");
            }
        }
        return [islands, failures.ToArray()];
    }
}
