using Knotless.Solver;

/// <summary>
/// The searches behind one hint, run on a <see cref="ILevelSolverService"/> and advanced by <see cref="Poll"/> (once
/// a frame; an inline service finishes in the first poll). First the fewest-move plan; when its first move carries a
/// rope that cannot be picked now, each other first move whose <see cref="LevelSolver.LowerBound"/> leaves room is
/// searched in turn, capped at the plan's length less one, until one fits. All searches together stay within the
/// budget given: each further one gets only the states the earlier ones left.
/// </summary>
public sealed class HintSearch
{
    readonly ILevelSolverService _solver;
    readonly TwistPuzzle? _puzzle;
    readonly int _unpickable;
    readonly SolveBudget _budget;
    SolveHandle? _request;
    // The fewest moves of the plan (0 until it is known), the states the budget has left, and the next first move
    // to try (rope, anchor) with the one being tried.
    int _planLength;
    long _statesLeft;
    int _nextRope, _nextAnchor;
    RopeMove _trying;

    /// <summary>Starts the plan's search for <paramref name="puzzle"/> (null when the island could not be read); ropes
    /// whose bit is set in <paramref name="unpickable"/> cannot be picked now.</summary>
    public HintSearch(ILevelSolverService solver, TwistPuzzle? puzzle, int unpickable, SolveBudget budget)
    {
        _solver = solver;
        _puzzle = puzzle;
        _unpickable = unpickable;
        _budget = budget;
        _statesLeft = budget.MaxStates;
        if (puzzle is null) Finish(HintAdvice.Unreadable);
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
            if (_planLength == 0) Planned(answer);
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

    void Planned(SolveHandle answer)
    {
        var puzzle = _puzzle!;
        var plan = answer.Result;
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
        TryNext();
    }

    void Tried(SolveHandle answer)
    {
        var rest = answer.Result;
        _statesLeft -= rest?.StatesExplored ?? 0;
        if (rest is { Outcome: SolveOutcome.Solved } && rest.MoveCount == _planLength - 1)
        {
            Finish(new HintAdvice(HintVerdict.Move, _trying, _planLength));
            return;
        }
        TryNext();
    }

    /// <summary>Starts the search of the next first move that may start a plan as short, or finishes blocked.</summary>
    void TryNext()
    {
        var puzzle = _puzzle!;
        for (; _nextRope < puzzle.RopeCount; _nextRope++, _nextAnchor = 0)
        {
            if ((_unpickable & (1 << _nextRope)) != 0) continue;
            for (; _nextAnchor < puzzle.AnchorCount; _nextAnchor++)
            {
                var move = new RopeMove(_nextRope, _nextAnchor);
                if (!puzzle.IsLegal(move)) continue;
                var after = HintPlanner.After(puzzle, move);
                // Proven to take longer: no search needed.
                if (LevelSolver.LowerBound(after) > _planLength - 1) continue;
                if (_statesLeft <= 0) break;
                _nextAnchor++;
                _trying = move;
                var budget = new SolveBudget((int)Math.Min(int.MaxValue, _statesLeft), _budget.MaxBytes);
                _request = _solver.Request(new SolveRequest(after, -1, budget, _planLength - 1));
                return;
            }
            if (_statesLeft <= 0) break;
        }
        // Every first move as short carries a held rope, or the budget did not reach further: wait for the meeples.
        Finish(new HintAdvice(HintVerdict.Blocked, default, _planLength));
    }
}
