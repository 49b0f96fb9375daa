namespace Knotless.Solver;

/// <summary>Outcome of <see cref="LevelSolver.Solve(TwistPuzzle)"/>: whether the ropes can be freed and, if so, one
/// shortest sequence of moves. <see cref="LowerBound"/> is proven in every outcome: no plan takes fewer moves (it
/// equals <see cref="MoveCount"/> when solved).</summary>
public sealed record SolveResult(SolveOutcome Outcome, IReadOnlyList<RopeMove> Moves, int StatesExplored)
{
    /// <summary>True when <see cref="Moves"/> is a fewest-move plan.</summary>
    public bool Solvable => Outcome == SolveOutcome.Solved;

    /// <summary>Moves of the plan (0 unless solved).</summary>
    public int MoveCount => Moves.Count;

    /// <summary>Fewest moves any plan can take, as far as the search proved.</summary>
    public int LowerBound { get; init; }

    /// <summary>A failed search's answer with its proven lower bound.</summary>
    public static SolveResult NotSolved(SolveOutcome outcome, int states, int lowerBound) =>
        new(outcome, Array.Empty<RopeMove>(), states) { LowerBound = lowerBound };
}
