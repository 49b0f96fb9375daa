/// <summary>What scrolling lists read besides taps: the mouse wheel and whether the primary pointer is held down
/// (for drags). A host that has no wheel reports 0; one that cannot tell a held pointer reports false.</summary>
public interface IScrollInput
{
    /// <summary>Wheel notches turned in this frame: positive away from the player (scrolls toward the top).</summary>
    float WheelDelta { get; }
    /// <summary>True while the primary pointer (left button or first touch) is down.</summary>
    bool PrimaryPointerHeld { get; }
    /// <summary>Pointer position in pixels, origin top-left.</summary>
    Vec2 PointerPosition { get; }
}
