using Raylib_cs;

namespace Knotless.Desktop.Host;

/// <summary>
/// The primary pointer of the window: the left mouse button, or the first touch where the platform reports
/// touches. Scripted taps replace the real pointer for the frame they are injected in.
/// </summary>
public sealed class PointerInput : IInputSource, IScrollInput
{
    Vec2? _injected;

    /// <summary>Pointer position in window pixels (origin top-left).</summary>
    public Vec2 Position { get; private set; }
    /// <summary>True only in the frame in which the primary pointer went down.</summary>
    public bool PressedThisFrame { get; private set; }
    public bool Held { get; private set; }
    /// <summary>Set by the UI layer when the pointer is over one of its elements.</summary>
    public Func<Vec2, bool>? IsOverUi { get; set; }
    public bool OverUi => IsOverUi is { } f && f(Position);

    bool IInputSource.PrimaryPointerDown => PressedThisFrame;
    Vec2 IInputSource.PointerPosition => Position;
    bool IInputSource.PointerOverUI => OverUi;

    /// <summary>Mouse wheel notches turned in this frame (0 for scripted taps).</summary>
    public float Wheel { get; private set; }

    float IScrollInput.WheelDelta => Wheel;
    bool IScrollInput.PrimaryPointerHeld => Held;
    Vec2 IScrollInput.PointerPosition => Position;

    /// <summary>Makes the next <see cref="Poll"/> report a press at <paramref name="screen"/>.</summary>
    public void InjectTap(Vec2 screen) => _injected = screen;

    /// <summary>Reads the pointer once per frame, before the scene updates.</summary>
    public void Poll(bool realInput)
    {
        if (_injected is { } tap)
        {
            Position = tap;
            PressedThisFrame = true;
            Held = true;
            Wheel = 0f;
            _injected = null;
            return;
        }
        Wheel = 0f;
        if (!realInput) { PressedThisFrame = false; Held = false; return; }
        Wheel = Raylib.GetMouseWheelMove();
        if (Raylib.GetTouchPointCount() > 0)
        {
            var p = Raylib.GetTouchPosition(0);
            PressedThisFrame = !Held;
            Held = true;
            Position = p;
            return;
        }
        Position = Raylib.GetMousePosition();
        PressedThisFrame = Raylib.IsMouseButtonPressed(MouseButton.Left);
        Held = Raylib.IsMouseButtonDown(MouseButton.Left);
    }
}
