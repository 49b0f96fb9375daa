/// <summary>The primary pointer, and the actions of keys and gamepads, as the game reads them each frame.</summary>
public interface IInputSource
{
    /// <summary>True only in the frame in which the primary pointer (left button or first touch) went down.</summary>
    bool PrimaryPointerDown { get; }
    /// <summary>Pointer position in pixels, origin top-left.</summary>
    Vec2 PointerPosition { get; }
    /// <summary>True when the pointer is over a user-interface element.</summary>
    bool PointerOverUI { get; }
    /// <summary>True while the primary pointer is down, from the frame it went down until the frame before it came
    /// up (for drags). A source that cannot tell reports false, and only taps work.</summary>
    bool PrimaryPointerHeld => false;
    /// <summary>True only in the frame in which the primary pointer came up.</summary>
    bool PrimaryPointerUp => false;
    /// <summary>The key and gamepad actions of this frame (each only in the frame its key or button went down); a
    /// source without keys reports none.</summary>
    PlayActions ActionsPressed => PlayActions.None;
}
