namespace Knotless.Generator;

/// <summary>One puzzle of an endless pool: its ropes' start anchors, end anchors (both numbered as in the level file)
/// and layers in record order, on a row of <paramref name="AnchorCount"/> anchors, and the fewest moves the solver
/// needs to free every rope.</summary>
public sealed record PoolIsland(int AnchorCount, int[] Starts, int[] Ends, int[] Layers, int FewestMoves)
{
    /// <summary>Ropes of the island.</summary>
    public int Ropes => Starts.Length;

    /// <summary>The braid a woven island's ropes are laid along (<see cref="IslandPlan.Braid"/>); empty for ropes
    /// laid straight by their layers.</summary>
    public int[] Braid { get; init; } = [];

    /// <summary>Whether the ropes are woven along a braid.</summary>
    public bool Woven => Braid.Length > 0;

    /// <summary>Moves open at the start (any rope to any free anchor); 0 when the pool line does not say.</summary>
    public int FirstMoves { get; init; }

    /// <summary>Of <see cref="FirstMoves"/>, those that begin a fewest-move plan.</summary>
    public int GoodFirstMoves { get; init; }

    /// <summary>Share of the first moves that begin a fewest-move plan; 1 when not measured.</summary>
    public double OptimalShare => FirstMoves == 0 ? 1.0 : GoodFirstMoves / (double)FirstMoves;
}
