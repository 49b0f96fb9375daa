namespace Knotless.Generator;

/// <summary>What the generator aims at for one playable island: its ropes and the range of fewest moves.</summary>
public readonly record struct IslandTarget(int Ropes, int MinMoves, int MaxMoves);
