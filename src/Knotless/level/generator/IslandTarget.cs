namespace Knotless.Generator;

/// <summary>What the generator aims at for one playable island: its ropes and the range of fewest moves.</summary>
public readonly record struct IslandTarget(int Ropes, int MinMoves, int MaxMoves)
{
    /// <summary>Whether the ropes are woven along a braid with a wound pair rather than laid straight.</summary>
    public bool Woven { get; init; }

    /// <summary>Largest share of the first moves that may begin a fewest-move plan (1: any).</summary>
    public double MaxOptimalShare { get; init; } = 1.0;
}
