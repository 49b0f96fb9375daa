using System.Globalization;
using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>
/// The line under the completion word of the in-level pop-up: what the move that freed the rope did to the score,
/// "-200" in <see cref="WarningInk"/> for a move that cost points, or <see cref="KeptText"/> in <see cref="KeptInk"/>
/// for one that kept the score. It shows the first move the <see cref="keeper"/> counts from the frame the pop-up
/// opened (the move and its untangle land in the same frame), stays empty while that move's score is still searched,
/// and keeps its text when a later move follows while the pop-up shows. Sits on the pop-up.
/// </summary>
public sealed class PraiseScore : Component
{
    /// <summary>Shown for a move that kept the score.</summary>
    public const string KeptText = "PERFECT";
    /// <summary>Ink of a move that cost points.</summary>
    public static readonly Rgba WarningInk = new(1f, 0.45f, 0.32f, 1f);
    /// <summary>Ink of a move that kept the score.</summary>
    public static readonly Rgba KeptInk = new(0.62f, 1f, 0.45f, 1f);

    /// <summary>The line's label.</summary>
    public UiText? change;
    /// <summary>The keeper whose moves are judged; the line stays empty without one.</summary>
    public ScoreKeeper? keeper;

    long _openedAt = -1;
    // The move shown (0 until one is counted after the pop-up opened) and the change written for it.
    int _serial;
    int _shown;
    bool _written;

    protected internal override void OnEnable() => Restart();

    /// <summary>Starts over for a pop-up opened now: empty, waiting for the move counted from this frame on.</summary>
    public void Restart()
    {
        _openedAt = Scene.Clock.FrameCount;
        _serial = 0;
        _written = false;
        if (change is not null) change.Text = "";
    }

    protected internal override void LateUpdate()
    {
        if (change is null || keeper is null) return;
        if (_serial == 0)
        {
            if (keeper.MoveSerial == 0 || keeper.MoveFrame < _openedAt) return;
            _serial = keeper.MoveSerial;
        }
        if (keeper.MoveSerial != _serial || !keeper.TryGetMoveScoreChange(out int delta)) return;
        if (_written && delta == _shown) return;
        _written = true;
        _shown = delta;
        change.Text = Line(delta);
        change.Color = delta >= 0 ? KeptInk : WarningInk;
    }

    /// <summary>The line for a score change: <see cref="KeptText"/> for none (or a gain), "-200" for a loss of 200.</summary>
    public static string Line(int delta) => delta >= 0 ? KeptText : delta.ToString(CultureInfo.InvariantCulture);

    /// <summary>The line as shown now ("" while it waits).</summary>
    public string Shown => change?.Text ?? "";
}
