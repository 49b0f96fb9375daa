namespace Knotless.Solver;

/// <summary>One move of the puzzle: carry the start handle of rope <see cref="Rope"/> to the start anchor at
/// <see cref="Anchor"/> (both are indices of the island's <see cref="TwistPuzzle"/>).</summary>
public readonly record struct RopeMove(int Rope, int Anchor);
