/// <summary>The mouse wheel, which scrolling lists read besides the input source's pointer. A host without a wheel
/// registers none (lists then scroll by dragging only).</summary>
public interface IScrollInput
{
    /// <summary>Wheel notches turned in this frame: positive away from the player (scrolls toward the top).</summary>
    float WheelDelta { get; }
}
