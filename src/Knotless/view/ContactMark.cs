using Knotless.Engine.Physics;

/// <summary>A particle of the rope <paramref name="Rope"/> at <paramref name="Index"/> along it, counted from its
/// start, that touches another rope.</summary>
public readonly record struct ContactMark(RopeActor Rope, int Index);
