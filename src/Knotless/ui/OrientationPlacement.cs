using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>
/// Places a widget one way on a tall (portrait) canvas and another way on a wide (landscape) one, so a panel can sit
/// where it covers nothing the player needs in either shape. Each placement is an anchor, an offset, a size and a
/// pivot, as <see cref="UiRect.At"/> takes them. The placement is applied before the first frame and again whenever
/// the canvas changes shape.
/// </summary>
public sealed class OrientationPlacement : Component
{
    /// <summary>One placement of the widget's rectangle.</summary>
    public readonly record struct Placement(Vec2 Anchor, Vec2 Offset, Vec2 Size, Vec2 Pivot);

    public Placement portrait;
    public Placement landscape;

    UiRect? _rect;
    int _applied = -1;

    /// <summary>Whether the canvas of <paramref name="rect"/> is wider than tall.</summary>
    public static bool IsWide(UiRect rect)
    {
        var canvas = rect.Canvas;
        if (canvas is null) return false;
        var box = canvas.Box;
        return box.Width > box.Height;
    }

    protected internal override void Awake() => Apply();

    protected internal override void LateUpdate() => Apply();

    /// <summary>Applies the placement for the canvas's present shape (nothing when it is already applied).</summary>
    public void Apply()
    {
        _rect ??= GetComponent<UiRect>();
        if (_rect is null) return;
        int wide = IsWide(_rect) ? 1 : 0;
        if (wide == _applied) return;
        _applied = wide;
        var p = wide == 1 ? landscape : portrait;
        _rect.At(p.Anchor, p.Offset, p.Size, p.Pivot);
    }
}
