/// <summary>The gamepad buttons the game reads, as a set (the window library's names differ by platform; the host
/// maps them).</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    DpadLeft = 1 << 0,
    DpadRight = 1 << 1,
    DpadUp = 1 << 2,
    DpadDown = 1 << 3,
    /// <summary>The lower face button (A on an Xbox pad, cross on a PlayStation one).</summary>
    A = 1 << 4,
    /// <summary>The right face button.</summary>
    B = 1 << 5,
    /// <summary>The left face button.</summary>
    X = 1 << 6,
    /// <summary>The upper face button.</summary>
    Y = 1 << 7,
}
