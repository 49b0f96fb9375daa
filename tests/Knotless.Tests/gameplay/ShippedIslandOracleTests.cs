using Knotless.Engine;
using Knotless.Solver;

namespace Knotless.Tests.Gameplay;

/// <summary>Every shipped island, read from its stored shapes as the level check reads it, and the positions one to
/// three moves away from its start: the solver agrees with the breadth-first search.</summary>
[Collection(EventHubCollection.Name)]
public sealed class ShippedIslandOracleTests
{
    [Fact]
    public void TheSolverAgreesWithBreadthFirstSearchOnEveryShippedIslandAndNearIt()
    {
        var positions = new List<(string Where, TwistPuzzle Puzzle)>();
        int islands = 0;
        var set = Knotless.Tests.Generator.ShippedSet.Checked;
        for (int level = 0; level < set.Content.Levels.Count; level++)
        {
            var report = set.Reports[level];
            for (int k = 0; k < report.Puzzles.Count; k++)
            {
                var puzzle = report.Puzzles[k];
                Assert.True(puzzle is not null, $"level {level + 1} island {k} was not read");
                islands++;
                var random = new GameRandom((ulong)(level * 31 + k));
                for (int wander = 0; wander <= 3; wander++)
                    positions.Add(($"level {level + 1} island {k} after {wander} moves", PuzzlePositions.Wander(puzzle!, random, wander)));
            }
        }
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Parallel.ForEach(positions, new ParallelOptions { MaxDegreeOfParallelism = 4 }, p =>
        {
            if (LevelSolverOracleTests.Compare(p.Puzzle) is string failure) failures.Enqueue($"{p.Where}: {failure}");
        });
        Assert.True(islands > 150, $"only {islands} islands read");
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Take(5)));
    }
}
