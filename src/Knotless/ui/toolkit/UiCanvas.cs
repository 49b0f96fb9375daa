namespace Knotless.Engine.UI;

/// <summary>
/// Root of a user-interface layer laid out at a reference resolution (1080×1920 by default) and scaled to the window
/// so that the whole reference height and width stay visible (the scale is the smaller of the two ratios; the extra
/// room of a wider or taller window widens or heightens the canvas). The window size is the scene's
/// <c>Physics.ScreenSize</c>. Each frame the canvas passes a pointer press to the topmost pressable widget under it;
/// <see cref="IsPointerOverUI"/> tells the input layer when the pointer is over a widget that catches it.
/// </summary>
public sealed class UiCanvas : Component
{
    readonly List<UiGraphic> _scratch = new();

    public Vec2 ReferenceResolution = new(1080f, 1920f);

    /// <summary>Tallest the canvas may be in reference units on a wide window (0 for no limit). A landscape window
    /// scaled by the reference height alone would draw everything tiny; with this set it is scaled up until its
    /// height in reference units is at most this (while the reference width still fits), so the layout keeps its
    /// order from top to bottom and the extra width goes to the sides.</summary>
    public float MaxReferenceHeight;

    /// <summary>Reference units per world unit of the user-interface layer (motion in world units per second, such
    /// as the coin flight, covers this many reference units per unit).</summary>
    public float UnitsPerWorldUnit = 200f;

    /// <summary>Window size in pixels.</summary>
    public Vec2 ScreenSize
    {
        get
        {
            var s = Scene.Physics.ScreenSize;
            return s.X >= 1f && s.Y >= 1f ? s : ReferenceResolution;
        }
    }

    /// <summary>Pixels per reference unit.</summary>
    public float ScaleFactor
    {
        get
        {
            float f = ScaleFor(ScreenSize, ReferenceResolution, MaxReferenceHeight);
            return f > 1e-6f ? f : 1f;
        }
    }

    /// <summary>Pixels per reference unit on a window of <paramref name="screen"/> pixels: the smaller of the two
    /// ratios to <paramref name="reference"/>, or larger when the canvas would be taller than
    /// <paramref name="maxReferenceHeight"/> units (0 for no limit) and the reference width still fits.</summary>
    public static float ScaleFor(Vec2 screen, Vec2 reference, float maxReferenceHeight)
    {
        float f = MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
        if (maxReferenceHeight > 0f) f = MathF.Max(f, MathF.Min(screen.X / reference.X, screen.Y / maxReferenceHeight));
        return f;
    }

    /// <summary>The canvas rectangle in reference units (origin top-left).</summary>
    public UiBox Box
    {
        get
        {
            var s = ScreenSize;
            float f = ScaleFactor;
            return new UiBox(0f, 0f, s.X / f, s.Y / f);
        }
    }

    public Vec2 ScreenToCanvas(Vec2 screen) => screen / ScaleFactor;

    public UiBox ToScreen(UiBox box) => box.Scaled(ScaleFactor);

    /// <summary>Fills <paramref name="into"/> with every visible graphic in drawing order (parents before
    /// children, siblings in order). Does not allocate once the list has grown.</summary>
    public void CollectVisible(List<UiGraphic> into)
    {
        into.Clear();
        if (!SceneObject.ActiveInHierarchy) return;
        Collect(SceneObject, into);
    }

    static void Collect(SceneObject o, List<UiGraphic> into)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiGraphic g && g.IsActiveAndEnabled && g.Alpha > 0f) into.Add(g);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveInHierarchy) Collect(children[i], into);
    }

    /// <summary>The topmost visible graphic that catches the pointer at <paramref name="screenPoint"/> (pixels), or null.</summary>
    public UiGraphic? HitTest(Vec2 screenPoint)
    {
        CollectVisible(_scratch);
        var p = ScreenToCanvas(screenPoint);
        for (int i = _scratch.Count - 1; i >= 0; i--)
        {
            var g = _scratch[i];
            if (g.RaycastTarget && g.Rect.Box.Contains(p)) return g;
        }
        return null;
    }

    public bool IsPointerOverUI(Vec2 screenPoint) => HitTest(screenPoint) is not null;

    /// <summary>Handles a press at <paramref name="screenPoint"/>: the topmost catching graphic passes it to the
    /// nearest pressable widget on its object or above it (as a refused press when the widget is not interactable).
    /// True when a widget caught the press.</summary>
    public bool PointerDown(Vec2 screenPoint)
    {
        var hit = HitTest(screenPoint);
        if (hit is null) return false;
        var target = hit.SceneObject.GetComponentInParent<IUiPressable>();
        if (target is not null)
        {
            if (target.Interactable) target.Press();
            else target.PressRefused();
        }
        return true;
    }

    protected internal override void Update()
    {
        var input = Scene.Services.Get<IInputSource>();
        if (input is not null && input.PrimaryPointerDown) PointerDown(input.PointerPosition);
    }
}
