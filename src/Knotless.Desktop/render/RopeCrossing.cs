namespace Knotless.Desktop.Render;

/// <summary>Where two ropes cross as seen from above: the point on the lower rope's centre line under the upper
/// one, the lower rope's direction there (flat, unit length) and how far above it the upper rope passes.</summary>
public readonly record struct RopeCrossing(Vec3 Point, Vec2 LowerDirection, float Gap);
