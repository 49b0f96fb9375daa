namespace Knotless.Solver;

/// <summary>What a search of the level solver decided.</summary>
public enum SolveOutcome
{
    /// <summary>A fewest-move plan was found: <see cref="SolveResult.Moves"/> holds it.</summary>
    Solved,
    /// <summary>The whole bounded search space was explored: no sequence of moves frees the ropes asked for.</summary>
    Unsolvable,
    /// <summary>The search stopped before it could decide (its budget ran out, it was cancelled, or a move cap cut it
    /// short). <see cref="SolveResult.LowerBound"/> still holds: no plan is shorter. Never to be read as
    /// <see cref="Unsolvable"/>.</summary>
    Undecided,
}
