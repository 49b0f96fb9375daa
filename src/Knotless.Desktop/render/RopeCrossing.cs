namespace Knotless.Desktop.Render;

/// <summary>Where two ropes cross as seen from above: the point on the lower rope's centre line under the upper
/// one, the lower rope's direction there (unit length), how far above it the upper rope passes, which of the two
/// chains is the lower (0 the first, 1 the second) and where along it the crossing lies, in particles from its start
/// (a segment's index plus the share of it).</summary>
public readonly record struct RopeCrossing(Vec3 Point, Vec3 Along, float Gap, int Lower, float LowerAt);
