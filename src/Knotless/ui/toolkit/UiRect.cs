namespace Knotless.Engine.UI;

/// <summary>
/// Placement of a widget inside its parent's rectangle, in reference units of the canvas: the anchors pick a
/// region of the parent (0..1 on each axis, y down), <see cref="SizeDelta"/> is added to that region's size, and the
/// pivot point of the widget sits at the anchors' reference point plus <see cref="AnchoredPosition"/>.
/// A widget whose parent has no <see cref="UiRect"/> is placed in the whole canvas.
/// </summary>
public sealed class UiRect : Component
{
    public Vec2 AnchorMin = new(0.5f, 0.5f);
    public Vec2 AnchorMax = new(0.5f, 0.5f);
    public Vec2 Pivot = new(0.5f, 0.5f);
    public Vec2 AnchoredPosition;
    public Vec2 SizeDelta = new(100f, 100f);

    /// <summary>Largest width and height in reference units (0 for no limit); a stretched widget wider than this
    /// keeps this size around its pivot.</summary>
    public Vec2 MaxSize;

    UiCanvas? _canvas;

    /// <summary>The canvas above this widget (null when it is not under one).</summary>
    public UiCanvas? Canvas => _canvas is { IsDestroyed: false } ? _canvas : _canvas = SceneObject.GetComponentInParent<UiCanvas>();

    /// <summary>Places the widget at a fixed size around a point of the parent given by one anchor.</summary>
    public UiRect At(Vec2 anchor, Vec2 position, Vec2 size, Vec2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        Pivot = pivot ?? anchor;
        return this;
    }

    /// <summary>Stretches the widget over the parent, inset by the given margins.</summary>
    public UiRect Fill(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vec2.Zero;
        AnchorMax = Vec2.One;
        Pivot = new(0.5f, 0.5f);
        SizeDelta = new(-(left + right), -(top + bottom));
        AnchoredPosition = new((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>The rectangle of the parent in canvas reference units.</summary>
    public UiBox ParentBox
    {
        get
        {
            var p = SceneObject.Parent;
            if (p is not null)
            {
                var pr = p.GetComponent<UiRect>();
                if (pr is not null) return pr.Box;
            }
            var c = Canvas;
            return c is null ? new UiBox(0, 0, 1080, 1920) : c.Box;
        }
    }

    /// <summary>The widget's rectangle in canvas reference units (the canvas's own object covers the canvas).</summary>
    public UiBox Box
    {
        get
        {
            var own = Canvas;
            return own is not null && own.SceneObject == SceneObject ? own.Box : Resolve(ParentBox);
        }
    }

    UiBox Resolve(UiBox parent)
    {
        float a0x = parent.X + AnchorMin.X * parent.Width, a1x = parent.X + AnchorMax.X * parent.Width;
        float a0y = parent.Y + AnchorMin.Y * parent.Height, a1y = parent.Y + AnchorMax.Y * parent.Height;
        float w = a1x - a0x + SizeDelta.X, h = a1y - a0y + SizeDelta.Y;
        if (MaxSize.X > 0f && w > MaxSize.X) w = MaxSize.X;
        if (MaxSize.Y > 0f && h > MaxSize.Y) h = MaxSize.Y;
        float px = a0x + (a1x - a0x) * Pivot.X + AnchoredPosition.X;
        float py = a0y + (a1y - a0y) * Pivot.Y + AnchoredPosition.Y;
        return new UiBox(px - Pivot.X * w, py - Pivot.Y * h, w, h);
    }

    /// <summary>The pivot point in canvas reference units.</summary>
    public Vec2 PivotPoint
    {
        get
        {
            var b = Box;
            return new Vec2(b.X + Pivot.X * b.Width, b.Y + Pivot.Y * b.Height);
        }
    }

    /// <summary>The pivot point in the user-interface layer's world units (reference units divided by the
    /// canvas's <see cref="UiCanvas.UnitsPerWorldUnit"/>; z is 0). Setting it moves the widget there.</summary>
    public Vec3 WorldPosition
    {
        get
        {
            float k = 1f / (Canvas?.UnitsPerWorldUnit ?? 1f);
            var p = PivotPoint;
            return new Vec3(p.X * k, p.Y * k, 0f);
        }
        set
        {
            float k = Canvas?.UnitsPerWorldUnit ?? 1f;
            var p = PivotPoint;
            AnchoredPosition += new Vec2(value.X * k - p.X, value.Y * k - p.Y);
        }
    }
}
