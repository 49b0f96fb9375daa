using Knotless.Engine;
using Knotless.Solver;

namespace Knotless.Tests.Gameplay;

/// <summary>A search cut short says so: it answers "not decided" with a bound that still holds, never "cannot be
/// solved".</summary>
public sealed class LevelSolverBudgetTests
{
    // Five ropes wound by twelve moves: far more states than the small budgets below.
    static TwistPuzzle Deep() => PuzzlePositions.Scrambled(new GameRandom(42), 5, 6, 12, braid: true);

    public static TheoryData<string, int, int, long> CutShort => new()
    {
        // name, move cap, most states, most bytes
        { "state budget", int.MaxValue, 50, SolveBudget.DefaultMaxBytes },
        { "memory budget", int.MaxValue, int.MaxValue, 4096 },
        { "move cap", 2, int.MaxValue, SolveBudget.DefaultMaxBytes },
    };

    [Theory]
    [MemberData(nameof(CutShort))]
    public void ASearchCutShortIsNotDecidedAndItsBoundHolds(string name, int maxMoves, int maxStates, long maxBytes)
    {
        var puzzle = Deep();
        var full = LevelSolver.Solve(puzzle);
        Assert.True(full.Solvable, name);
        var cut = LevelSolver.Solve(puzzle, -1, maxMoves, new SolveBudget(maxStates, maxBytes), TestContext.Current.CancellationToken);
        Assert.Equal(SolveOutcome.Undecided, cut.Outcome);
        Assert.False(cut.Solvable, name);
        Assert.InRange(cut.LowerBound, LevelSolver.LowerBound(puzzle), full.MoveCount);
    }

    [Fact]
    public void ACancelledSearchIsNotDecided()
    {
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();
        var result = LevelSolver.Solve(Deep(), -1, int.MaxValue, SolveBudget.Thorough, cancel.Token); ;
        Assert.Equal(SolveOutcome.Undecided, result.Outcome);
    }

    [Fact]
    public void SearchesOnSeveralThreadsGiveTheSameAnswers()
    {
        var puzzles = new TwistPuzzle[32];
        for (int i = 0; i < puzzles.Length; i++) puzzles[i] = PuzzlePositions.Scrambled(new GameRandom((ulong)i), 4, 6, 6, braid: true);
        var alone = puzzles.Select(p => LevelSolver.Solve(p).MoveCount).ToArray();
        var together = new int[puzzles.Length];
        Parallel.For(0, puzzles.Length, i => together[i] = LevelSolver.Solve(puzzles[i]).MoveCount);
        Assert.Equal(alone, together);
    }
}
