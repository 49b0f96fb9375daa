using Knotless.Solver;

/// <summary>
/// The searches behind one hint, run on a <see cref="ILevelSolverService"/> and advanced by <see cref="Poll"/> (once
/// a frame; an inline service finishes in the first poll). First the fewest-move plan; when its first move carries a
/// rope that cannot be picked now, one more search, capped at the plan's length, looks for a plan as short whose
/// first move carries none of the held ropes (<see cref="SolveRequest.HeldFirst"/>). Both searches together stay
/// within the budget given: the second gets only the states the first left.
/// </summary>
public sealed class HintSearch
{
    readonly ILevelSolverService _solver;
    readonly TwistPuzzle? _puzzle;
    readonly int _unpickable;
    readonly SolveBudget _budget;
    SolveHandle? _request;
    // The fewest moves of the plan (0 until it is known) and the states the budget has left.
    int _planLength;
    long _statesLeft;

    /// <summary>Starts the plan's search for <paramref name="puzzle"/> (null when the island could not be read); ropes
    /// whose bit is set in <paramref name="unpickable"/> cannot be picked now. A fewest-move plan from the puzzle that
    /// is already known (<paramref name="knownPlan"/>, the live score's) takes the place of the plan's search.</summary>
    public HintSearch(ILevelSolverService solver, TwistPuzzle? puzzle, int unpickable, SolveBudget budget, IReadOnlyList<RopeMove>? knownPlan = null)
    {
        _solver = solver;
        _puzzle = puzzle;
        _unpickable = unpickable;
        _budget = budget;
        _statesLeft = budget.MaxStates;
        if (puzzle is null) Finish(HintAdvice.Unreadable);
        else if (knownPlan is not null) Planned(new SolveResult(SolveOutcome.Solved, knownPlan, 0) { LowerBound = knownPlan.Count });
        else _request = solver.Request(SolveRequest.FreeAll(puzzle, budget));
    }

    /// <summary>The puzzle the hint is for.</summary>
    public TwistPuzzle? Puzzle => _puzzle;

    /// <summary>True once <see cref="Advice"/> holds the answer (or the search was cancelled).</summary>
    public bool IsDone { get; private set; }

    /// <summary>True once <see cref="Cancel"/> was called.</summary>
    public bool IsCancelled { get; private set; }

    /// <summary>The hint, once <see cref="IsDone"/>.</summary>
    public HintAdvice Advice { get; private set; }

    /// <summary>Takes in the answers that have come and starts the next search; true once done.</summary>
    public bool Poll()
    {
        while (!IsDone && _request is { IsDone: true } answer)
        {
            _request = null;
            if (_planLength == 0) Planned(answer.Result);
            else Tried(answer);
        }
        return IsDone;
    }

    /// <summary>Stops the search under way; the search is then done with no advice to show.</summary>
    public void Cancel()
    {
        _request?.Cancel();
        _request = null;
        IsCancelled = true;
        Finish(new HintAdvice(HintVerdict.Undecided, default, 0));
    }

    void Finish(HintAdvice advice)
    {
        if (IsDone) return;
        Advice = advice;
        IsDone = true;
    }

    void Planned(SolveResult? plan)
    {
        var puzzle = _puzzle!;
        switch (plan?.Outcome)
        {
            case SolveOutcome.Solved:
                break;
            case SolveOutcome.Unsolvable:
                Finish(new HintAdvice(HintVerdict.Unsolvable, default, 0));
                return;
            default:
                // Not decided (or the search failed): never "cannot be solved".
                Finish(HintPlanner.TowardLowerBound(puzzle, _unpickable));
                return;
        }
        if (plan.MoveCount == 0)
        {
            Finish(new HintAdvice(HintVerdict.Solved, default, 0));
            return;
        }
        var first = plan.Moves[0];
        if ((_unpickable & (1 << first.Rope)) == 0)
        {
            Finish(new HintAdvice(HintVerdict.Move, first, plan.MoveCount));
            return;
        }
        _planLength = plan.MoveCount;
        _statesLeft -= plan.StatesExplored;
        TryOthers();
    }

    void Tried(SolveHandle answer)
    {
        var rest = answer.Result;
        if (rest is { Outcome: SolveOutcome.Solved } && rest.MoveCount == _planLength)
        {
            Finish(new HintAdvice(HintVerdict.Move, rest.Moves[0], _planLength));
            return;
        }
        // Every first move as short carries a held rope, or the budget did not reach further: wait for the meeples.
        Finish(new HintAdvice(HintVerdict.Blocked, default, _planLength));
    }

    /// <summary>Starts the one search for a plan as short whose first move leaves the held ropes be, within the
    /// states the plan's search left, or finishes blocked when none are left.</summary>
    void TryOthers()
    {
        if (_statesLeft <= 0)
        {
            Finish(new HintAdvice(HintVerdict.Blocked, default, _planLength));
            return;
        }
        var budget = new SolveBudget((int)Math.Min(int.MaxValue, _statesLeft), _budget.MaxBytes);
        _request = _solver.Request(new SolveRequest(_puzzle!, -1, budget, _planLength, _unpickable));
    }
}
