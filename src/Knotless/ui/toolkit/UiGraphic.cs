namespace Knotless.Engine.UI;

/// <summary>A widget that draws something inside its <see cref="UiRect"/>. It is drawn while enabled and active in
/// the hierarchy, after its parent and before its later siblings (so later ones are on top).</summary>
public abstract class UiGraphic : Component
{
    public Rgba Color = Rgba.White;

    /// <summary>Whether the widget catches the pointer (and so hides it from the 3D scene below).</summary>
    public bool RaycastTarget;

    UiRect? _rect;

    /// <summary>The placement of this widget; added on first use when the object has none.</summary>
    public UiRect Rect => _rect ??= GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    /// <summary>Turn of the object about its forward axis, in degrees (Spin turns it this way).</summary>
    public float RotationDegrees
    {
        get
        {
            var q = SceneObject.Rotation;
            return 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);
        }
    }

    /// <summary>Multiplier of <see cref="Color"/>'s alpha, for fading.</summary>
    public float Alpha = 1f;
}
