using Knotless.Engine;

/// <summary>
/// A figure waiting on an island with a release order, to badge: the <paramref name="Figure"/>, its colour
/// (<paramref name="Tag"/>, drawn as <paramref name="Colour"/>), its colour's place in the order
/// (<paramref name="Place"/>, from 1) and whether its colour is the next to leave (<paramref name="Next"/>).
/// </summary>
public readonly record struct OrderBadge(SceneObject Figure, CustomEnums.COLORTAGS Tag, Rgba Colour, int Place, bool Next);
