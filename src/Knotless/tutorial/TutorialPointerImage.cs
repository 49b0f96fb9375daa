using Knotless.Engine;
using Knotless.Engine.UI;

namespace Tutorial;

/// <summary>
/// The visible pointer of the tutorial guide: a hand drawn over the scene at its object's world position, bobbing up
/// and down to catch the eye. It shows while the pointer's <see cref="UiImage"/> on the same object is switched on
/// (the image the screens and the guide switch), or, on an object without one, while this component is enabled. The
/// bob never changes the object's position; the renderer reads <see cref="DrawPosition"/>.
/// </summary>
public sealed class TutorialPointerImage : Component
{
    /// <summary>Height of the bob in world units.</summary>
    public float bobHeight = 0.35f;
    /// <summary>Bobs per second.</summary>
    public float bobRate = 1.6f;

    /// <summary>Where to draw the pointer this frame: its object's position plus the bob.</summary>
    public Vec3 DrawPosition
    {
        get
        {
            float phase = (float)(Clock.UnscaledTime * bobRate % 1.0);
            float lift = 0.5f * (1f - MathF.Cos(2f * MathF.PI * phase));
            return SceneObject.Position + new Vec3(0f, bobHeight * lift, 0f);
        }
    }

    UiImage? _image;
    bool _looked;

    /// <summary>The pointer's image widget on this object, or null.</summary>
    public UiImage? Image
    {
        get
        {
            if (!_looked) { _image = GetComponent<UiImage>(); _looked = true; }
            return _image;
        }
    }

    /// <summary>The screen the pointer belongs to (the in-level screen): while it is not shown, neither is the pointer,
    /// so a pointer switched on by a reset stays off the title screen and the menus. Null for none.</summary>
    public SceneObject? shownWith;

    /// <summary>True when the pointer is switched on (its image, or this component), whatever the screens show.</summary>
    public bool IsSwitchedOn => Image?.Enabled ?? Enabled;

    /// <summary>True when the pointer should be drawn.</summary>
    public bool Visible => IsActiveAndEnabled && (Image?.IsActiveAndEnabled ?? true) && (shownWith is null || shownWith.ActiveInHierarchy);

    /// <summary>How far the bob has lifted the pointer, from 0 (resting) to 1 (highest).</summary>
    public float Lift => bobHeight > 0f ? Math.Clamp((DrawPosition.Y - SceneObject.Position.Y) / bobHeight, 0f, 1f) : 0f;

    /// <summary>Switches the pointer on or off: its image when it has one, otherwise this component.</summary>
    public void Show(bool show)
    {
        if (Image is { } image) image.Enabled = show;
        else Enabled = show;
    }
}
