namespace Knotless.Generator;

/// <summary>One puzzle of an endless pool: its ropes' start anchors, end anchors (both numbered as in the level file)
/// and layers in record order (on islands of five ropes the last rope is the one without a meeple), on a row of
/// <paramref name="AnchorCount"/> anchors, and the fewest moves the solver needs.</summary>
public sealed record PoolIsland(int AnchorCount, int[] Starts, int[] Ends, int[] Layers, int FewestMoves)
{
    /// <summary>Ropes of the island.</summary>
    public int Ropes => Starts.Length;
}
