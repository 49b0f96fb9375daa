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

    /// <summary>Checks shipped level <paramref name="level"/>: its ID, source, lines, problems and fewest moves.</summary>
    public static object[] Check(int level)
    {
        var report = LevelCheck.Check(Shipped, level);
        lock (Read) Read[level] = report;
        return [report.LevelId, report.Source, report.Lines.ToArray(), report.Problems, report.FewestMoves.ToArray()];
    }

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
                if (LevelSolverOracleTests.Compare(position) is string failure) failures.Add($"level {level + 1} island {k} after {wander} moves: {failure}");
            }
        }
        return [islands, failures.ToArray()];
    }
}
