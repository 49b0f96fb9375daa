using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>
/// Tells the player on screen what the settings store reports about their progress (a file set aside, progress not
/// being saved): a banner near the top for <see cref="ShowSeconds"/> seconds of real time each time the notice
/// changes. The banner does not catch taps. The store is the scene's <see cref="ISettingsStore"/> when it is an
/// <see cref="IStoreNotice"/>; otherwise the banner never shows. The text is split into its title and detail lines
/// only when the notice changes.
/// </summary>
public sealed class StoreNotice : Component
{
    /// <summary>Real seconds a notice stays on screen.</summary>
    public const float ShowSeconds = 8f;

    public SceneObject? banner;
    public UiText? title;
    public UiText? detail;

    IStoreNotice? _store;
    bool _lookedUp;
    int _shownVersion;
    double _hideAt;

    /// <summary>True while the banner is on screen.</summary>
    public bool Showing => banner is { ActiveSelf: true };

    protected internal override void Update()
    {
        if (!_lookedUp)
        {
            _store = Scene.Services.Get<ISettingsStore>() as IStoreNotice;
            _lookedUp = true;
        }
        var store = _store;
        if (store is null || banner is null) return;
        if (store.NoticeVersion != _shownVersion)
        {
            _shownVersion = store.NoticeVersion;
            string? notice = store.PlayerNotice;
            if (notice is null) { banner.SetActive(false); return; }
            int cut = notice.IndexOf(". ", StringComparison.Ordinal);
            if (title is not null) title.Text = cut < 0 ? notice : notice[..(cut + 1)];
            if (detail is not null) detail.Text = cut < 0 ? "" : notice[(cut + 2)..];
            banner.SetActive(true);
            _hideAt = Clock.UnscaledTime + ShowSeconds;
            return;
        }
        if (banner.ActiveSelf && Clock.UnscaledTime >= _hideAt) banner.SetActive(false);
    }

    /// <summary>Builds the banner as the last child of <paramref name="canvasRoot"/> (drawn over every screen) and
    /// the component that shows it.</summary>
    public static StoreNotice Build(SceneObject canvasRoot)
    {
        var holder = Ui.Node(canvasRoot, "StoreNotice", r => r.Fill());
        var notice = holder.AddComponent<StoreNotice>();
        var panel = Ui.Image(holder, "Banner", UiPicture.Box, new Rgba(0.09f, 0.12f, 0.30f, 0.92f), r => r.At(new Vec2(0.5f, 0), new Vec2(0, GameScreens.TitleTopReserve), new Vec2(980, 190)));
        panel.CornerRadius = 40f;
        // Below the title screen's best score on a tall canvas, right of its column on a wide one, so it runs into
        // none of the title's texts.
        OrientationPlacement.Add(panel.SceneObject,
            new OrientationPlacement.Placement(new Vec2(0.5f, 0), new Vec2(0, GameScreens.TitleTopReserve), new Vec2(980, 190), new Vec2(0.5f, 0)),
            new OrientationPlacement.Placement(new Vec2(GameScreens.TitleSideShare, 0), new Vec2(0, 520), new Vec2(-80, 190), new Vec2(0.5f, 0))
            { AnchorMax = new Vec2(1f, 0), MaxSize = new Vec2(980, 0) });
        notice.banner = panel.SceneObject;
        notice.title = Ui.Text(panel.SceneObject, "Title", "", 50, Rgba.White, r => r.At(new Vec2(0.5f, 0), new Vec2(0, 60), new Vec2(900, 64)));
        notice.detail = Ui.Text(panel.SceneObject, "Detail", "", 36, new Rgba(1f, 1f, 1f, 0.85f), r => r.At(new Vec2(0.5f, 0), new Vec2(0, 130), new Vec2(900, 50)));
        panel.SceneObject.SetActive(false);
        return notice;
    }
}
