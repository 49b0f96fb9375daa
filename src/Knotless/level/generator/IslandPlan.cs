namespace Knotless.Generator;

/// <summary>One island the generator designed: for every rope its start anchor, end anchor (both numbered as in the
/// level file) and layer (the rope with the higher layer lies on top where two cross), the row's anchor count, the
/// fewest moves the solver needs to finish it and the key of its puzzle.</summary>
public sealed record IslandPlan(int AnchorCount, int[] Starts, int[] Ends, int[] Layers, int FewestMoves, string PuzzleKey)
{
    /// <summary>The designed braid the ropes are woven along, as <see cref="Knotless.Solver.RopeBraid"/> letters in
    /// order from the start row (strands named by start position along the row); empty for ropes laid straight by
    /// their <see cref="Layers"/>. The ends must be where the braid takes each rope.</summary>
    public int[] Braid { get; init; } = [];
}
