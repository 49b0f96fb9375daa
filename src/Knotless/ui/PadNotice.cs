using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>
/// One line near the foot of the window when a gamepad is connected or removed, for <see cref="ShowSeconds"/> of
/// real time after each change of the scene's <see cref="PadReader"/> notice. The line catches no taps. A scene
/// whose input has no pad never shows it.
/// </summary>
public sealed class PadNotice : Component
{
    /// <summary>Real seconds the line stays on screen.</summary>
    public const float ShowSeconds = 4f;
    /// <summary>Frames between looks for the pad reader while the scene has none yet.</summary>
    const int LookEvery = 30;

    public SceneObject? banner;
    public UiText? line;

    PadReader? _pad;
    int _shownVersion;
    double _hideAt;

    /// <summary>True while the line is on screen.</summary>
    public bool Showing => banner is { ActiveSelf: true };

    /// <summary>How many times the line was shown.</summary>
    public int TimesShown { get; private set; }

    protected internal override void Update()
    {
        if (_pad is null && Clock.FrameCount % LookEvery == 0) _pad = Scene.Services.Get<PadReader>();
        var pad = _pad;
        if (pad is null || banner is null) return;
        if (pad.NoticeVersion != _shownVersion)
        {
            _shownVersion = pad.NoticeVersion;
            if (line is not null) line.Text = pad.Notice ?? "";
            banner.SetActive(true);
            TimesShown++;
            _hideAt = Clock.UnscaledTime + ShowSeconds;
            return;
        }
        if (banner.ActiveSelf && Clock.UnscaledTime >= _hideAt) banner.SetActive(false);
    }

    /// <summary>Builds the line as the last child of <paramref name="canvasRoot"/> (over every screen) and the
    /// component that shows it.</summary>
    public static PadNotice Build(SceneObject canvasRoot)
    {
        var holder = Ui.Node(canvasRoot, "PadNotice", r => r.Fill());
        var notice = holder.AddComponent<PadNotice>();
        // Above the level's bottom buttons (UNDO, HINT), in the middle of the width.
        var panel = Ui.Image(holder, "Banner", UiPicture.Box, new Rgba(0.09f, 0.12f, 0.30f, 0.92f), r => r.At(new Vec2(0.5f, 1), new Vec2(0, -240), new Vec2(820, 96), new Vec2(0.5f, 1)));
        panel.CornerRadius = 48f;
        panel.RaycastTarget = false;
        notice.banner = panel.SceneObject;
        notice.line = Ui.Text(panel.SceneObject, "Line", "", 42, Rgba.White, r => r.Fill(30, 0, 30, 0));
        panel.SceneObject.SetActive(false);
        return notice;
    }
}
