using Knotless.Solver;

namespace Knotless.Tests.Hint;

public sealed class HintPlannerTests
{
    /// <summary>Whether <paramref name="move"/> starts a fewest-move plan of <paramref name="puzzle"/>: a legal move
    /// after which the solver needs exactly one move fewer.</summary>
    static void AssertStartsAFewestPlan(TwistPuzzle puzzle, RopeMove move, string name)
    {
        var plan = LevelSolver.Solve(puzzle);
        Assert.True(plan.Solvable, name);
        Assert.True(move.Rope >= 0 && move.Rope < puzzle.RopeCount, $"{name}: rope {move.Rope}");
        Assert.True(puzzle.Anchors.IndexOf(move.Anchor) < 0, $"{name}: anchor {move.Anchor} is taken");
        Assert.True(HintPlanner.MovesAfter(puzzle, move) == plan.MoveCount - 1, $"{name}: {move} leaves {HintPlanner.MovesAfter(puzzle, move)} moves of a plan of {plan.MoveCount}");
    }

    static TwistPuzzle Apply(TwistPuzzle p, params RopeMove[] moves)
    {
        foreach (var m in moves) p = HintPlanner.After(p, m);
        return p;
    }

    public static TheoryData<string, int, int[], int[], RopeMove[]> Positions => new()
    {
        // name, anchors, rope anchors, twists, moves played before the hint
        { "single crossing, from the start", 4, new[] { 1, 2 }, new[] { -1 }, Array.Empty<RopeMove>() },
        // Carrying the lower rope over the upper one wraps them once more: the hint must undo that wrap.
        { "single crossing, after a wrong move", 4, new[] { 1, 2 }, new[] { -1 }, new[] { new RopeMove(1, 0) } },
        // A wrong move and its undo (the rope carried back where it came from) leave the starting puzzle.
        { "single crossing, after an undo", 4, new[] { 1, 2 }, new[] { -1 }, new[] { new RopeMove(1, 0), new RopeMove(1, 2) } },
        { "double wrap, cramped, from the start", 4, new[] { 1, 2 }, new[] { -2 }, Array.Empty<RopeMove>() },
        { "double wrap, cramped, after a wrong move", 4, new[] { 1, 2 }, new[] { -2 }, new[] { new RopeMove(0, 0) } },
        { "one rope over two, after two wrong moves", 6, new[] { 0, 1, 2 }, new[] { -1, -1, 0 }, new[] { new RopeMove(2, 5), new RopeMove(1, 4) } },
        { "one rope over two, after an undo", 6, new[] { 0, 1, 2 }, new[] { -1, -1, 0 }, new[] { new RopeMove(2, 5), new RopeMove(2, 2) } },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void AHintIsTheFirstMoveOfAFewestMovePlanFromWhereThePlayerIs(string name, int anchorCount, int[] ropes, int[] twists, RopeMove[] played)
    {
        var puzzle = Apply(new TwistPuzzle(anchorCount, ropes, twists), played);
        var advice = HintPlanner.Advise(puzzle);
        Assert.Equal(HintVerdict.Move, advice.Verdict);
        Assert.Equal(LevelSolver.Solve(puzzle).MoveCount, advice.PlanLength);
        AssertStartsAFewestPlan(puzzle, advice.Move, name);
    }

    [Fact]
    public void AnUndoneMoveGivesTheSameHintAsTheStart()
    {
        var start = new TwistPuzzle(6, new[] { 0, 1, 2 }, new[] { -1, -1, 0 });
        var undone = Apply(start, new RopeMove(2, 5), new RopeMove(2, 2));
        Assert.Equal(HintPlanner.Advise(start), HintPlanner.Advise(undone));
    }

    [Theory]
    // The plan of the single crossing starts with rope 0 (the upper one); with it held, no other first move is as short.
    [InlineData(4, new[] { 1, 2 }, new[] { -1 }, 0b01, HintVerdict.Blocked)]
    // Two separate crossings: either pair can go first, so a held rope of one pair leaves the other pair's move.
    [InlineData(8, new[] { 0, 1, 4, 5 }, new[] { -1, 0, 0, 0, 0, -1 }, 0b0001, HintVerdict.Move)]
    [InlineData(8, new[] { 0, 1, 4, 5 }, new[] { -1, 0, 0, 0, 0, -1 }, 0b0100, HintVerdict.Move)]
    public void AHintAvoidsRopesThatCannotBePickedNow(int anchorCount, int[] ropes, int[] twists, int unpickable, HintVerdict verdict)
    {
        var puzzle = new TwistPuzzle(anchorCount, ropes, twists);
        var advice = HintPlanner.Advise(puzzle, unpickable);
        Assert.Equal(verdict, advice.Verdict);
        if (verdict != HintVerdict.Move) return;
        Assert.True((unpickable & (1 << advice.Move.Rope)) == 0, $"the hint carries held rope {advice.Move.Rope}");
        AssertStartsAFewestPlan(puzzle, advice.Move, "held rope " + unpickable);
    }

    public static TheoryData<string, TwistPuzzle?, HintVerdict> Verdicts => new()
    {
        { "the island could not be read", null, HintVerdict.Unreadable },
        { "no free anchor to move to", new TwistPuzzle(2, new[] { 0, 1 }, new[] { 1 }), HintVerdict.Unsolvable },
        { "every rope already announced", new TwistPuzzle(3, new[] { 0, 1 }, new[] { 1 }, freedMask: 3), HintVerdict.Solved },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void WithoutAMoveToShowTheHintSaysWhy(string name, TwistPuzzle? puzzle, HintVerdict verdict)
    {
        Assert.True(verdict == HintPlanner.Advise(puzzle).Verdict, name);
    }

    /// <summary>Every search of a hint on the calling thread, with the budget it was given and the states it took.</summary>
    sealed class CountingSolver : ILevelSolverService
    {
        public readonly List<(SolveBudget Budget, int States)> Searches = new();

        public SolveHandle Request(SolveRequest request) => new InlineLevelSolver((asked, cancel) =>
        {
            var r = LevelSolver.Solve(asked, cancel);
            Searches.Add((asked.Budget, r.StatesExplored));
            return r;
        }).Request(request);
    }

    [Theory]
    // The held rope (the one the solver's plan carries first) starts the only plan: with room for the plan's search
    // alone, no other first move is searched.
    [InlineData(4, new[] { 1, 2 }, new[] { -1 }, true, HintVerdict.Blocked)]
    // Either pair can go first; with the states left, the other pair's first move is found.
    [InlineData(8, new[] { 0, 1, 4, 5 }, new[] { -1, 0, 0, 0, 0, -1 }, false, HintVerdict.Move)]
    // Room for the plan's search alone: the hint gives up waiting for the held rope rather than search further.
    [InlineData(8, new[] { 0, 1, 4, 5 }, new[] { -1, 0, 0, 0, 0, -1 }, true, HintVerdict.Blocked)]
    public void TheSearchForAnotherFirstMoveGetsOnlyTheStatesTheEarlierSearchesLeft(int anchorCount, int[] ropes, int[] twists, bool planOnly, HintVerdict verdict)
    {
        var puzzle = new TwistPuzzle(anchorCount, ropes, twists);
        var planned = LevelSolver.Solve(puzzle, -1, int.MaxValue, SolveBudget.Thorough, TestContext.Current.CancellationToken);
        int planStates = planned.StatesExplored;
        int unpickable = 1 << planned.Moves[0].Rope;
        var budget = new SolveBudget(planOnly ? planStates : 1_000_000, SolveBudget.DefaultMaxBytes);
        var solver = new CountingSolver();
        var search = new HintSearch(solver, puzzle, unpickable, budget);
        Assert.True(search.Poll());
        Assert.Equal(verdict, search.Advice.Verdict);
        if (planOnly) Assert.Single(solver.Searches);
        long left = budget.MaxStates;
        foreach (var (given, states) in solver.Searches)
        {
            Assert.Equal(left, given.MaxStates);
            left -= states;
        }
    }

    [Fact]
    public void AnUndecidedPlanGivesAMoveThatLowersTheProvenBoundOrSaysItCannotTell()
    {
        // One move frees both ropes of the single crossing, so the bound drops from 1 to 0 after it; a puzzle that
        // needs two moves has no such move yet.
        var undecided = new InlineLevelSolver((asked, cancel) => SolveResult.NotSolved(SolveOutcome.Undecided, 1, 0));
        var near = new TwistPuzzle(4, new[] { 1, 2 }, new[] { -1 });
        var advice = new HintSearch(undecided, near, 0, SolveBudget.Interactive);
        Assert.True(advice.Poll());
        Assert.Equal(HintVerdict.Closer, advice.Advice.Verdict);
        Assert.True(LevelSolver.LowerBound(HintPlanner.After(near, advice.Advice.Move)) < LevelSolver.LowerBound(near));
        // With the rope that frees them held, no move is proven to help.
        var held = new HintSearch(undecided, near, 0b11, SolveBudget.Interactive);
        Assert.True(held.Poll());
        Assert.Equal(HintVerdict.Undecided, held.Advice.Verdict);
    }
}
