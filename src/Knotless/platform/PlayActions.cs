/// <summary>
/// The game's actions that come from keys or a gamepad rather than the pointer, as a set: each is reported for the
/// one frame in which its key or button went down. The input source maps keys and buttons to them; the game decides
/// what each does where it is (pick a handle, carry it, walk a menu).
/// </summary>
[Flags]
public enum PlayActions
{
    None = 0,
    /// <summary>Left arrow, A, d-pad or stick left.</summary>
    Left = 1 << 0,
    /// <summary>Right arrow, D, d-pad or stick right.</summary>
    Right = 1 << 1,
    /// <summary>Up arrow, W, d-pad or stick up.</summary>
    Up = 1 << 2,
    /// <summary>Down arrow, S, d-pad or stick down.</summary>
    Down = 1 << 3,
    /// <summary>Enter or Space, or the pad's A button: lift, drop, press the chosen button.</summary>
    Confirm = 1 << 4,
    /// <summary>The pad's B button (Escape goes through the window's own key handling): cancel or go back.</summary>
    Back = 1 << 5,
    /// <summary>U, or the pad's X button.</summary>
    Undo = 1 << 6,
    /// <summary>H, or the pad's Y button.</summary>
    Hint = 1 << 7,
}
