using Knotless.Engine;
using Knotless.Solver;

namespace Knotless.Tests.Gameplay;

/// <summary>The level solver with island rules (locked handles, closed anchors, release order) against the
/// breadth-first oracle, which applies the rules in its own plain way: the same fewest moves and verdicts, plans
/// that obey the rules, and a lower bound that never overestimates.</summary>
public sealed class RuleSolverTests
{
    public static TheoryData<bool, bool, bool, int, int, int, int> RuledSpaces => new()
    {
        // locks, closed anchors, order, ropes, anchors, scramble moves, seed
        { true, false, false, 3, 5, 4, 11 },
        { true, false, false, 4, 6, 3, 12 },
        { false, true, false, 3, 5, 4, 13 },
        { false, true, false, 4, 6, 3, 14 },
        { false, false, true, 3, 5, 4, 15 },
        { false, false, true, 4, 6, 3, 16 },
        { true, true, false, 4, 6, 3, 17 },
        { true, true, true, 4, 6, 3, 18 },
        { true, true, true, 5, 6, 2, 19 },
    };

    [Theory]
    [MemberData(nameof(RuledSpaces))]
    public void TheSolverAgreesWithBreadthFirstSearchUnderRules(bool locks, bool closed, bool order, int ropes, int anchors, int scramble, int seed)
    {
        const int positions = RuledPositions;
        var (failures, decided, changed) = RowWork.GetOrAdd((locks, closed, order, ropes, anchors, scramble, seed), Row).Value;
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(5)));
        Assert.True(decided > positions * 3 / 4, $"the oracle decided only {decided} of {positions}");
        Assert.True(changed > positions / 20, $"the rules mattered on only {changed} of {positions} positions");
    }

    const int RuledPositions = 120;

    /// <summary>Each row's comparison, made once: by the row, or earlier on a worker (<see cref="StartEarly"/>).</summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(bool, bool, bool, int, int, int, int), Lazy<(List<string> Failures, int Decided, int Changed)>> RowWork = new();

    static Lazy<(List<string>, int, int)> Row((bool, bool, bool, int, int, int, int) row) =>
        new(() => Compare(row.Item1, row.Item2, row.Item3, row.Item4, row.Item5, row.Item6, row.Item7), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Starts every row's comparison on a worker thread, one row at a time, so the rows find their results
    /// made when they run; a row not reached yet makes its own.</summary>
    internal static void StartEarly()
    {
        var rows = new List<(bool, bool, bool, int, int, int, int)>();
        foreach (var r in RuledSpaces) rows.Add(r.Data);
        new Thread(() =>
        {
            foreach (var row in rows)
            {
                try { _ = RowWork.GetOrAdd(row, Row).Value; }
                catch (Exception) { } // the row itself reports it
            }
        })
        { IsBackground = true, Name = "ruled spaces" }.Start();
    }

    /// <summary>The positions of one row compared with the oracle: what disagreed, how many the oracle decided and on
    /// how many the rules mattered.</summary>
    static (List<string> Failures, int Decided, int Changed) Compare(bool locks, bool closed, bool order, int ropes, int anchors, int scramble, int seed)
    {
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        int changed = 0, decided = 0;
        const int positions = RuledPositions;
        Parallel.For(0, positions, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 4, 8) }, i =>
        {
            var random = new GameRandom((ulong)(seed * 100_003 + i));
            var plain = PuzzlePositions.Scrambled(random, ropes, anchors, scramble, braid: i % 4 != 0);
            var puzzle = PuzzlePositions.WithRules(plain, random, locks, closed, order);
            if (LevelSolverOracleTests.Compare(puzzle, -1, 60_000, out var verdict) is string failure) failures.Enqueue(failure);
            if (verdict != SolveOutcome.Undecided) Interlocked.Increment(ref decided);
            // The rules must matter on a fair share of the positions, or the rows would test little.
            var budget = new SolveBudget(60_000, SolveBudget.DefaultMaxBytes);
            var a = LevelSolver.Solve(plain, -1, int.MaxValue, budget);
            var b = LevelSolver.Solve(puzzle, -1, int.MaxValue, budget);
            // Matters: another answer, or the plan without the rules breaks one of them or holds a rope back.
            if (a.Outcome != b.Outcome || a.MoveCount != b.MoveCount || (a.Solvable && Differs(plain, puzzle, a.Moves)))
                Interlocked.Increment(ref changed);
        });
        return ([.. failures], decided, changed);
    }

    /// <summary>Whether <paramref name="plan"/> breaks a rule of <paramref name="ruled"/> or frees other ropes
    /// after some move than it does in <paramref name="plain"/>.</summary>
    static bool Differs(TwistPuzzle plain, TwistPuzzle ruled, IReadOnlyList<RopeMove> plan)
    {
        foreach (var move in plan)
        {
            if (!ruled.IsLegal(move)) return true;
            plain = HintPlanner.After(plain, move);
            ruled = HintPlanner.After(ruled, move);
            if (plain.FreedMask != ruled.FreedMask) return true;
        }
        return false;
    }

    public static TheoryData<string, TwistPuzzle, SolveOutcome, int> Fixtures => new()
    {
        // Rope 0 at anchor 0 lies under rope 1 at anchor 1; carrying rope 0 across rope 1 frees both.
        { "no rule", Two(PuzzleRules.None), SolveOutcome.Solved, 1 },
        // Locked until rope 1 is freed, which only rope 0's move can do: no way out.
        { "lock that only its own move could open", Two(PuzzleRules.From(2, 3, new[] { (0, 2) }, [], [])), SolveOutcome.Unsolvable, 0 },
        // The only anchor rope 0 can cross to is closed for good.
        { "the freeing anchor closed", Two(PuzzleRules.From(2, 3, [], new[] { (2, 0) }, [])), SolveOutcome.Unsolvable, 0 },
        // Closed until rope 1 is freed: the same dead end.
        { "the freeing anchor opened by the rope it would free", Two(PuzzleRules.From(2, 3, [], new[] { (2, 2) }, [])), SolveOutcome.Unsolvable, 0 },
        // Both come apart on the same move; rope 0 waits for rope 1 in the same test, so the order costs nothing.
        { "order met by one untangle test", Two(PuzzleRules.From(2, 3, [], [], new[] { 2, 1 })), SolveOutcome.Solved, 1 },
    };

    static TwistPuzzle Two(PuzzleRules rules) => new(3, new[] { 0, 1 }, new[] { -1 }, 0, new RopeBraid(2, new[] { -1 }), rules);

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void SmallRuledIslandsHaveTheirAnswer(string name, TwistPuzzle puzzle, SolveOutcome outcome, int moves)
    {
        var result = LevelSolver.Solve(puzzle);
        Assert.True(result.Outcome == outcome && result.MoveCount == moves, $"{name}: {result.Outcome} in {result.MoveCount}");
        Assert.Null(LevelSolverOracleTests.Compare(puzzle));
    }

    [Theory]
    // freed before, apart now, release groups (earliest first), freed after
    // No order: every rope apart is freed.
    [InlineData(0b000, 0b101, new int[0], 0b101)]
    // Rope 2 must follow rope 1, which is still tangled: rope 2 stays in play.
    [InlineData(0b000, 0b101, new[] { 0b010, 0b100 }, 0b001)]
    // Rope 1 and rope 2 come apart together: freed in order by one test.
    [InlineData(0b000, 0b110, new[] { 0b010, 0b100 }, 0b110)]
    // A chain of three released by one test whatever the ropes' numbering.
    [InlineData(0b000, 0b111, new[] { 0b100, 0b001, 0b010 }, 0b111)]
    // The first of the order went before; the second may go now.
    [InlineData(0b010, 0b100, new[] { 0b010, 0b100 }, 0b110)]
    public void ARopeApartOutOfTurnStaysInPlay(int freed, int apart, int[] groups, int expected)
    {
        var rules = PuzzleRules.From(3, 4, [], [], groups);
        Assert.Equal(expected, rules.Release(freed, apart));
    }

    [Fact]
    public void AnOrderThatLoopsIsRefused() =>
        Assert.Throws<ArgumentException>(() => new PuzzleRules([], [], new[] { 0b10, 0b01 }));
}
