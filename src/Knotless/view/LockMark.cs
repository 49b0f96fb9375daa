using Knotless.Engine;

/// <summary>
/// A locked handle to mark: the <paramref name="Handle"/> of the locked rope, the colour whose ropes open it
/// (<paramref name="Key"/>, drawn as <paramref name="KeyColour"/>), the game time it was first published open
/// (<paramref name="OpenedAt"/>, positive infinity while shut) and the game time of the last refusal to lift it
/// (<paramref name="RefusedAt"/>, negative infinity for none).
/// </summary>
public readonly record struct LockMark(SceneObject Handle, CustomEnums.COLORTAGS Key, Rgba KeyColour, double OpenedAt, double RefusedAt)
{
    /// <summary>True once the key colour's ropes are freed.</summary>
    public bool Open => !double.IsPositiveInfinity(OpenedAt);
}
