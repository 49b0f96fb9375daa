using Knotless.Engine;
using Knotless.Solver;
using Knotless.Tests.Gameplay;

namespace Knotless.Tests.Generator;

/// <summary>What <see cref="ShippedSet"/> compares for each shipped level it checked: the solver against the
/// breadth-first search on the islands as the level check read them, and near them.</summary>
public static class ShippedSetWork
{
    /// <summary>The breadth-first search's state budget for the positions of shipped level <paramref name="level"/>
    /// (0-based). The islands of the rule chapters are deeper and the oracle decides few of them within the full budget
    /// at great cost, so it gets a smaller one there (a position it cannot decide is not compared); the rules
    /// themselves are compared with it exhaustively on small fixtures.</summary>
    public static int OracleStatesFor(int level) => level < RuleChaptersFrom ? 300_000 : 10_000;

    /// <summary>The first level (0-based) of the rule chapters.</summary>
    public const int RuleChaptersFrom = 60;

    /// <summary>A position to compare: its level and number within the level, where it is (level, island, moves from
    /// the start), the puzzle and the breadth-first search's state budget for it.</summary>
    public readonly record struct Position(int Level, int Index, string Where, TwistPuzzle Puzzle, int OracleStates);

    /// <summary>Every island of shipped level <paramref name="level"/> as the level check read it
    /// (<paramref name="report"/>), and the positions one to three moves away from its start, to compare with the
    /// breadth-first search: the islands read, a line for each island not read, and the positions.</summary>
    public static (int Islands, List<string> NotRead, List<Position> Positions) Positions(int level, LevelCheck.LevelReport report)
    {
        int islands = 0;
        var notRead = new List<string>();
        var positions = new List<Position>();
        for (int k = 0; k < report.Puzzles.Count; k++)
        {
            var puzzle = report.Puzzles[k];
            if (puzzle is null)
            {
                notRead.Add($"level {level + 1} island {k} was not read");
                continue;
            }
            islands++;
            var random = new GameRandom((ulong)(level * 31 + k));
            for (int wander = 0; wander <= 3; wander++)
                positions.Add(new Position(level, positions.Count, $"level {level + 1} island {k} after {wander} moves", PuzzlePositions.Wander(puzzle, random, wander), OracleStatesFor(level)));
        }
        return (islands, notRead, positions);
    }
}
