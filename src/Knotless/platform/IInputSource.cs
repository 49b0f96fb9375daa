/// <summary>The primary pointer as the game reads it each frame.</summary>
public interface IInputSource
{
    /// <summary>True only in the frame in which the primary pointer (left button or first touch) went down.</summary>
    bool PrimaryPointerDown { get; }
    /// <summary>Pointer position in pixels, origin top-left.</summary>
    Vec2 PointerPosition { get; }
    /// <summary>True when the pointer is over a user-interface element.</summary>
    bool PointerOverUI { get; }
}
