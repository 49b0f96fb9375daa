/// <summary>
/// Turns gamepad readings (<see cref="PadFrame"/>, one per frame) into <see cref="PlayActions"/>: a button counts in
/// the reading in which it goes down, the d-pad and the left stick give the four directions (the stick once per push
/// past <see cref="StickPush"/>, again only after it came back inside <see cref="StickRest"/>), A confirms, B goes
/// back, X undoes and Y asks for a hint. A pad that appears or goes away changes <see cref="Notice"/> (one line) and
/// raises <see cref="NoticeVersion"/> once; nothing else does. The source of the readings (the window's gamepad or
/// a test) registers the reader as a scene service so the notice can be shown.
/// </summary>
public sealed class PadReader
{
    /// <summary>How far the stick must be pushed along an axis to count as a direction.</summary>
    public const float StickPush = 0.5f;
    /// <summary>How close to the middle the stick must come back before it counts again.</summary>
    public const float StickRest = 0.3f;
    /// <summary>Longest pad name shown in the notice.</summary>
    public const int MaxNameLength = 40;

    PadButtons _held;
    PlayActions _stick;
    bool _connected;

    /// <summary>True while a pad is connected.</summary>
    public bool Connected => _connected;

    /// <summary>The last connect or remove line ("GAMEPAD CONNECTED: NAME", "GAMEPAD REMOVED"), or null before any.</summary>
    public string? Notice { get; private set; }

    /// <summary>Counts connect and remove changes; a shown notice is redrawn when this changes.</summary>
    public int NoticeVersion { get; private set; }

    /// <summary>The actions of one reading; <see cref="PlayActions.None"/> while no pad is connected.</summary>
    public PlayActions Read(in PadFrame frame)
    {
        if (frame.Connected != _connected)
        {
            _connected = frame.Connected;
            Notice = _connected ? ConnectedLine(frame.Name) : "GAMEPAD REMOVED";
            NoticeVersion++;
            // A pad that appears with a button already down does not press it.
            _held = _connected ? frame.Buttons : PadButtons.None;
            _stick = _connected ? StickDirection(frame.StickX, frame.StickY, PlayActions.None) : PlayActions.None;
            return PlayActions.None;
        }
        if (!_connected) return PlayActions.None;
        var pressed = frame.Buttons & ~_held;
        _held = frame.Buttons;
        var actions = PlayActions.None;
        if ((pressed & PadButtons.DpadLeft) != 0) actions |= PlayActions.Left;
        if ((pressed & PadButtons.DpadRight) != 0) actions |= PlayActions.Right;
        if ((pressed & PadButtons.DpadUp) != 0) actions |= PlayActions.Up;
        if ((pressed & PadButtons.DpadDown) != 0) actions |= PlayActions.Down;
        if ((pressed & PadButtons.A) != 0) actions |= PlayActions.Confirm;
        if ((pressed & PadButtons.B) != 0) actions |= PlayActions.Back;
        if ((pressed & PadButtons.X) != 0) actions |= PlayActions.Undo;
        if ((pressed & PadButtons.Y) != 0) actions |= PlayActions.Hint;
        var stick = StickDirection(frame.StickX, frame.StickY, _stick);
        if (stick != _stick && stick != PlayActions.None) actions |= stick;
        _stick = stick;
        return actions;
    }

    /// <summary>The stick's direction: the axis pushed furthest once past <see cref="StickPush"/>; a held direction
    /// stays until the stick is back inside <see cref="StickRest"/> (NaN counts as the middle).</summary>
    static PlayActions StickDirection(float x, float y, PlayActions held)
    {
        if (!float.IsFinite(x)) x = 0f;
        if (!float.IsFinite(y)) y = 0f;
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        if (MathF.Max(ax, ay) < StickPush) return MathF.Max(ax, ay) <= StickRest ? PlayActions.None : held;
        if (ax >= ay) return x < 0f ? PlayActions.Left : PlayActions.Right;
        return y < 0f ? PlayActions.Up : PlayActions.Down;
    }

    /// <summary>The connect line with the pad's name cut to <see cref="MaxNameLength"/> printable characters.</summary>
    static string ConnectedLine(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "GAMEPAD CONNECTED";
        var chars = new System.Text.StringBuilder(Math.Min(name.Length, MaxNameLength));
        foreach (char c in name)
        {
            if (chars.Length >= MaxNameLength) break;
            if (!char.IsControl(c) && !char.IsSurrogate(c)) chars.Append(c);
        }
        string clean = chars.ToString().Trim();
        return clean.Length == 0 ? "GAMEPAD CONNECTED" : "GAMEPAD CONNECTED: " + clean;
    }
}
