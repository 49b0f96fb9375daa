using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>
/// One line at the top left of the window for each reward paid beside a level's own coins (the daily reward, a star
/// milestone, a theme unlocked), each shown for <see cref="ShowSeconds"/> of game time in the order they came. Over
/// every screen, left of the coin counter and clear of the finish card; the line catches no taps.
/// </summary>
public sealed class RewardNotice : Component
{
    /// <summary>Game seconds each line stays on screen.</summary>
    public const float ShowSeconds = 3.5f;

    public SceneObject? banner;
    public UiText? line;

    readonly Queue<string> _waiting = new();
    double _hideAt;

    /// <summary>The line on screen, or null while none shows.</summary>
    public string? Showing => banner is { ActiveSelf: true } && line is not null ? line.Text : null;

    /// <summary>Every line shown or waiting since the game started, oldest first.</summary>
    public List<string> History { get; } = new();

    /// <summary>Queues <paramref name="text"/>; it shows once the lines before it have had their time.</summary>
    public void Say(string text)
    {
        History.Add(text);
        _waiting.Enqueue(text);
        if (banner is { ActiveSelf: false }) Next();
    }

    void Next()
    {
        if (banner is null || line is null) return;
        if (!_waiting.TryDequeue(out var text))
        {
            banner.SetActive(false);
            return;
        }
        line.Text = text;
        banner.SetActive(true);
        _hideAt = Clock.Time + ShowSeconds;
    }

    protected internal override void Update()
    {
        if (banner is { ActiveSelf: true } && Clock.Time >= _hideAt) Next();
    }

    /// <summary>Builds the line as the last child of <paramref name="canvasRoot"/> and the component that shows it.</summary>
    public static RewardNotice Build(SceneObject canvasRoot)
    {
        var holder = Ui.Node(canvasRoot, "RewardNotice", r => r.Fill());
        var notice = holder.AddComponent<RewardNotice>();
        var col = Ui.Node(holder, "Column", r =>
        {
            r.Fill();
            r.MaxSize = new Vec2(GameScreens.HudWidth, 0f);
        });
        // Left of the coin counter (280 wide at the top right), level with it.
        var panel = Ui.Image(col, "Banner", UiPicture.Box, new Rgba(0.62f, 0.34f, 0.02f, 1f), r => r.At(new Vec2(0, 0), new Vec2(30, 60), new Vec2(700, 100), new Vec2(0, 0)));
        panel.CornerRadius = 50f;
        panel.RaycastTarget = false;
        Ui.Image(panel.SceneObject, "Coin", UiPicture.Coin, Rgba.White, r => r.At(new Vec2(0, 0.5f), new Vec2(10, 0), new Vec2(80, 80), new Vec2(0, 0.5f)));
        notice.banner = panel.SceneObject;
        notice.line = Ui.Text(panel.SceneObject, "Line", "", 40, Rgba.White, r => r.Fill(100, 0, 24, 0));
        notice.line.Align = UiTextAlign.Left;
        panel.SceneObject.SetActive(false);
        return notice;
    }
}
