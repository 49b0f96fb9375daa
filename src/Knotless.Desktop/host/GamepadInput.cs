using Raylib_cs;

namespace Knotless.Desktop.Host;

/// <summary>
/// The window's first gamepad, read once a frame through the window library into a <see cref="PadFrame"/> and turned
/// into actions by the game's <see cref="PadReader"/> (which the host registers on the scene so the connect and
/// remove notice shows). The pad's name is read only when it appears.
/// </summary>
public sealed class GamepadInput
{
    const int Pad = 0;
    bool _connected;
    string _name = "";

    public PadReader Reader { get; } = new();

    /// <summary>The actions of this frame's reading.</summary>
    public PlayActions Poll()
    {
        bool connected = Raylib.IsGamepadAvailable(Pad);
        if (connected && !_connected) _name = Raylib.GetGamepadName_(Pad) ?? "";
        _connected = connected;
        if (!connected) return Reader.Read(new PadFrame(false));
        var b = PadButtons.None;
        if (Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceLeft)) b |= PadButtons.DpadLeft;
        if (Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceRight)) b |= PadButtons.DpadRight;
        if (Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceUp)) b |= PadButtons.DpadUp;
        if (Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceDown)) b |= PadButtons.DpadDown;
        if (Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceDown)) b |= PadButtons.A;
        if (Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceRight)) b |= PadButtons.B;
        if (Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceLeft)) b |= PadButtons.X;
        if (Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceUp)) b |= PadButtons.Y;
        float x = Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX);
        float y = Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY);
        return Reader.Read(new PadFrame(true, b, x, y, _name));
    }
}
