using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>
/// Places a widget one way on a tall (portrait) canvas and another way on a wide (landscape) one, so a panel can sit
/// where it covers nothing the player needs in either shape. Each placement is an anchor, an offset, a size and a
/// pivot, as <see cref="UiRect.At"/> takes them, optionally stretched to a second anchor and capped in size. The
/// placement is applied before the first frame and again whenever the canvas changes shape or the placements change.
/// </summary>
public sealed class OrientationPlacement : Component
{
    /// <summary>One placement of the widget's rectangle. With <see cref="AnchorMax"/> set the widget stretches from
    /// <see cref="Anchor"/> to it and <see cref="Size"/> is added to that region's size (as
    /// <see cref="UiRect.SizeDelta"/>); <see cref="MaxSize"/> caps the result (0 for no cap).</summary>
    public readonly record struct Placement(Vec2 Anchor, Vec2 Offset, Vec2 Size, Vec2 Pivot)
    {
        public Vec2? AnchorMax { get; init; }
        public Vec2 MaxSize { get; init; }
    }

    public Placement portrait;
    public Placement landscape;
    /// <summary>Shortest canvas, in reference units, that takes the portrait placement; a taller-than-wide canvas
    /// shorter than this takes the landscape one (0: every taller-than-wide canvas takes the portrait one).</summary>
    public float portraitMinHeight;

    UiRect? _rect;
    int _applied = -1;
    Placement _last;

    /// <summary>Whether the canvas of <paramref name="rect"/> is wider than tall.</summary>
    public static bool IsWide(UiRect rect) => IsWide(rect, 0f);

    /// <summary>Whether the canvas of <paramref name="rect"/> is wider than tall or shorter than
    /// <paramref name="portraitMinHeight"/> reference units.</summary>
    public static bool IsWide(UiRect rect, float portraitMinHeight)
    {
        var canvas = rect.Canvas;
        if (canvas is null) return false;
        var box = canvas.Box;
        return box.Width > box.Height || box.Height < portraitMinHeight;
    }

    /// <summary>Adds the placements to <paramref name="widget"/> and applies the one for the canvas's present
    /// shape at once (the widget may be drawn or tapped before the next frame).</summary>
    public static OrientationPlacement Add(SceneObject widget, Placement portrait, Placement landscape, float portraitMinHeight = 0f)
    {
        var place = widget.AddComponent<OrientationPlacement>();
        place.portrait = portrait;
        place.landscape = landscape;
        place.portraitMinHeight = portraitMinHeight;
        place.Apply();
        return place;
    }

    protected internal override void Awake() => Apply();

    // A panel shown again takes the placement for the canvas's shape before it is drawn or tapped.
    protected internal override void OnEnable() => Apply();

    protected internal override void LateUpdate() => Apply();

    /// <summary>Applies the placement for the canvas's present shape (nothing when it is already applied).</summary>
    public void Apply()
    {
        _rect ??= GetComponent<UiRect>();
        // Nothing to apply before the placements are given (the component wakes as soon as it is added).
        if (_rect is null || (portrait == default && landscape == default)) return;
        int wide = IsWide(_rect, portraitMinHeight) ? 1 : 0;
        var p = wide == 1 ? landscape : portrait;
        // Placements set after the component was added (it wakes at once on an active object) are applied too.
        if (wide == _applied && p == _last) return;
        _applied = wide;
        _last = p;
        _rect.At(p.Anchor, p.Offset, p.Size, p.Pivot);
        if (p.AnchorMax is { } max) _rect.AnchorMax = max;
        _rect.MaxSize = p.MaxSize;
    }
}
