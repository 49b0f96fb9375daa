using Raylib_cs;

namespace Knotless.Desktop.Host;

/// <summary>
/// The primary pointer of the window: the left mouse button, or the first touch where the platform reports
/// touches. Scripted taps replace the real pointer for the frame they are injected in. It also carries the key and
/// gamepad actions of the frame (<see cref="KeyActions"/>, <see cref="GamepadInput"/>) to the game.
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
    bool IInputSource.PrimaryPointerHeld => Held;
    bool IInputSource.PrimaryPointerUp => ReleasedThisFrame;
    PlayActions IInputSource.ActionsPressed => Actions;

    /// <summary>The key and gamepad actions of this frame (see <see cref="Poll"/>).</summary>
    public PlayActions Actions { get; private set; }

    PlayActions _injectedActions;

    /// <summary>Makes the next <see cref="Poll"/> report <paramref name="actions"/> as well (scripted keys).</summary>
    public void InjectActions(PlayActions actions) => _injectedActions |= actions;

    /// <summary>True only in the frame in which the primary pointer came up.</summary>
    public bool ReleasedThisFrame { get; private set; }

    /// <summary>Mouse wheel notches turned in this frame (0 for scripted taps).</summary>
    public float Wheel { get; private set; }

    float IScrollInput.WheelDelta => Wheel;

    /// <summary>Makes the next <see cref="Poll"/> report a press at <paramref name="screen"/>.</summary>
    public void InjectTap(Vec2 screen) => _injected = screen;

    Vec2? _pressAt;
    bool _scriptHeld;

    /// <summary>Scripted drag: the next <see cref="Poll"/> reports a press at <paramref name="screen"/>, and the
    /// pointer stays down until <see cref="InjectRelease"/>.</summary>
    public void InjectPress(Vec2 screen) => _pressAt = screen;

    /// <summary>Scripted drag: moves the pointer to <paramref name="screen"/>.</summary>
    public void InjectMove(Vec2 screen) => Position = screen;

    /// <summary>Scripted drag: the next <see cref="Poll"/> reports the pointer up.</summary>
    public void InjectRelease() => _scriptHeld = false;

    /// <summary>Reads the pointer once per frame, before the scene updates, with the actions of this frame's keys
    /// and pad (<paramref name="actions"/>) and those injected since the last poll.</summary>
    public void Poll(bool realInput, PlayActions actions = PlayActions.None)
    {
        bool wasHeld = Held;
        PollPointer(realInput);
        ReleasedThisFrame = wasHeld && !Held;
        Actions = actions | _injectedActions;
        _injectedActions = PlayActions.None;
    }

    void PollPointer(bool realInput)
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
        if (_pressAt is { } press)
        {
            Position = press;
            PressedThisFrame = true;
            Held = _scriptHeld = true;
            _pressAt = null;
            return;
        }
        if (!realInput) { PressedThisFrame = false; Held = _scriptHeld; return; }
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
