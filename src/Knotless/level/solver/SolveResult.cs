namespace Knotless.Solver;

/// <summary>Outcome of <see cref="LevelSolver.Solve(TwistPuzzle)"/>: whether every rope can be freed and, if so, one shortest
/// sequence of moves.</summary>
public sealed record SolveResult(bool Solvable, IReadOnlyList<RopeMove> Moves, int StatesExplored)
{
    public int MoveCount => Moves.Count;
}
