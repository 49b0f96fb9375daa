using Knotless.Engine;
using Knotless.Solver;

namespace Knotless.Tests.Gameplay;

/// <summary>The level solver against the plain breadth-first search it replaced: the same fewest moves, the same
/// verdict wherever the breadth-first search decides, plans that replay to freed ropes, and a lower bound that never
/// overestimates.</summary>
public sealed class LevelSolverOracleTests
{
    public static TheoryData<int, int, int, int, int> Spaces => new()
    {
        // ropes, anchors, scramble moves, positions, seed
        { 2, 4, 5, 1500, 1 },
        { 3, 4, 4, 1500, 2 },
        { 3, 5, 5, 1500, 3 },
        { 4, 5, 3, 2000, 4 },
        { 4, 5, 5, 500, 5 },
        { 4, 6, 3, 1500, 6 },
        { 5, 6, 2, 1000, 7 },
        { 5, 6, 4, 300, 8 },
        { 6, 7, 2, 300, 9 },
    };

    [Theory]
    [MemberData(nameof(Spaces))]
    public void TheSolverAgreesWithBreadthFirstSearchOnSeededPositions(int ropes, int anchors, int scramble, int positions, int seed)
    {
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        int decided = 0;
        Parallel.For(0, positions, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var random = new GameRandom((ulong)(seed * 100_003 + i));
            // Wound from apart, then wandered by wrong moves as a player would; a quarter without the braid.
            var puzzle = PuzzlePositions.Scrambled(random, ropes, anchors, scramble, braid: i % 4 != 0);
            puzzle = PuzzlePositions.Wander(puzzle, random, random.Range(0, 3));
            if (Compare(puzzle) is string failure) failures.Enqueue(failure);
            else Interlocked.Increment(ref decided);
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Take(5)));
        Assert.True(decided > positions * 9 / 10, $"the oracle decided only {decided} of {positions}");
    }

    [Theory]
    // Two ropes wound twice on three anchors, cramped: the same answer with or without the braid.
    [InlineData(4, new[] { 1, 2 }, new[] { -2 }, false)]
    [InlineData(4, new[] { 1, 2 }, new[] { -2 }, true)]
    // No free anchor: nothing can move, so the puzzle is proven unsolvable.
    [InlineData(2, new[] { 0, 1 }, new[] { 1 }, false)]
    public void TheVerdictMatchesOnSmallPuzzles(int anchorCount, int[] at, int[] twists, bool braid)
    {
        RopeBraid? word = null;
        if (braid)
        {
            var letters = new int[Math.Abs(twists[0])];
            Array.Fill(letters, Math.Sign(twists[0]));
            word = new RopeBraid(at.Length, letters);
        }
        Assert.Null(Compare(new TwistPuzzle(anchorCount, at, twists, 0, word)));
    }

    [Theory]
    // ropes, anchors, scramble moves, positions, seed; the held ropes are the plan's first rope, or a seeded mask.
    [InlineData(2, 4, 4, 200, 11)]
    [InlineData(3, 5, 4, 300, 12)]
    [InlineData(4, 6, 3, 200, 13)]
    public void AFirstMoveThatLeavesHeldRopesBeIsTheBestSuchMoveByBreadthFirstSearch(int ropes, int anchors, int scramble, int positions, int seed)
    {
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Parallel.For(0, positions, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var random = new GameRandom((ulong)(seed * 100_003 + i));
            var puzzle = PuzzlePositions.Wander(PuzzlePositions.Scrambled(random, ropes, anchors, scramble, braid: true), random, random.Range(0, 2));
            var free = LevelSolver.Solve(puzzle);
            int held = i % 2 == 0 && free is { Solvable: true, MoveCount: > 0 } ? 1 << free.Moves[0].Rope : random.Range(0, 1 << ropes);
            if (CompareHeld(puzzle, held) is string failure) failures.Enqueue(failure);
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Take(5)));
    }

    /// <summary>Null when the solver and the breadth-first search, both with <paramref name="held"/> kept off the
    /// first move, give the same verdict and fewest moves, and the solver's plan starts with an allowed move and frees
    /// the ropes (or the oracle cannot decide); otherwise what differs.</summary>
    static string? CompareHeld(TwistPuzzle puzzle, int held)
    {
        BreadthFirstOracle.StateCap = 300_000;
        var oracle = BreadthFirstOracle.SolveHoldingFirst(puzzle, held);
        if (oracle.Outcome == SolveOutcome.Undecided) return null;
        var result = LevelSolver.Solve(new SolveRequest(puzzle, -1, SolveBudget.Thorough, HeldFirst: held));
        string name = $"{puzzle} holding {held}";
        if (result.Outcome != oracle.Outcome || result.MoveCount != oracle.MoveCount)
            return $"{name}: breadth-first {oracle.Outcome} in {oracle.MoveCount}, solver {result.Outcome} in {result.MoveCount}";
        if (!result.Solvable || result.MoveCount == 0) return null;
        if ((held & (1 << result.Moves[0].Rope)) != 0) return $"{name}: the plan starts with held rope {result.Moves[0].Rope}";
        int freed = PuzzlePositions.Replay(puzzle, result.Moves);
        int all = (1 << puzzle.RopeCount) - 1;
        if (freed < 0 || (freed & all) != all) return $"{name}: the plan {string.Join(", ", result.Moves)} does not free the ropes";
        return null;
    }

    /// <summary>Null when the solver agrees with the oracle on <paramref name="puzzle"/> (or the oracle cannot
    /// decide); otherwise what differs.</summary>
    internal static string? Compare(TwistPuzzle puzzle, int mustFree = -1, int oracleStates = 300_000) =>
        Compare(puzzle, mustFree, oracleStates, out _);

    /// <summary>As <see cref="Compare(TwistPuzzle, int, int)"/>, also giving the oracle's verdict (so a caller that
    /// counts the positions it decides need not search again).</summary>
    internal static string? Compare(TwistPuzzle puzzle, int mustFree, int oracleStates, out SolveOutcome oracleOutcome)
    {
        BreadthFirstOracle.StateCap = oracleStates;
        var oracle = BreadthFirstOracle.Solve(puzzle, mustFree);
        oracleOutcome = oracle.Outcome;
        if (oracle.Outcome == SolveOutcome.Undecided) return null;
        var result = LevelSolver.Solve(puzzle, mustFree);
        int bound = LevelSolver.LowerBound(puzzle, mustFree);
        if (result.Outcome != oracle.Outcome || result.MoveCount != oracle.MoveCount)
            return $"{puzzle}: breadth-first {oracle.Outcome} in {oracle.MoveCount}, solver {result.Outcome} in {result.MoveCount}";
        if (!result.Solvable) return null;
        if (bound > result.MoveCount) return $"{puzzle}: lower bound {bound} above the fewest moves {result.MoveCount}";
        int all = ((1 << puzzle.RopeCount) - 1) & mustFree;
        int freed = PuzzlePositions.Replay(puzzle, result.Moves);
        if (freed < 0 || (freed & all) != all) return $"{puzzle}: the plan {string.Join(", ", result.Moves)} does not free the ropes";
        return null;
    }
}
