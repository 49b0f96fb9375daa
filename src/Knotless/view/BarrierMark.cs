using Knotless.Engine;

/// <summary>
/// A closed anchor to mark: the <paramref name="Anchor"/>, the colour whose ropes open it (<paramref name="Opener"/>,
/// drawn as <paramref name="OpenerColour"/>; null when it never opens), the game time it was first published open
/// (<paramref name="OpenedAt"/>, positive infinity while shut) and the game time of the last refusal to land on it
/// (<paramref name="RefusedAt"/>, negative infinity for none).
/// </summary>
public readonly record struct BarrierMark(SceneObject Anchor, CustomEnums.COLORTAGS? Opener, Rgba OpenerColour, double OpenedAt, double RefusedAt)
{
    /// <summary>True once the opener colour's ropes are freed.</summary>
    public bool Open => !double.IsPositiveInfinity(OpenedAt);
}
