/// <summary>One reading of a gamepad: whether one is connected, its name (read by the host only when the pad
/// appears; may be empty), the buttons held and the left stick (each axis −1..1, y down).</summary>
public readonly record struct PadFrame(bool Connected, PadButtons Buttons = PadButtons.None, float StickX = 0f, float StickY = 0f, string Name = "");
