using Knotless.Engine;

namespace Tutorial;

/// <summary>
/// The visible pointer of the tutorial guide: a hand drawn over the scene at its object's world position, bobbing up
/// and down to catch the eye. Switched on and off through <see cref="Component.Enabled"/>; the object's position is
/// never changed by the bob, which the renderer reads from <see cref="DrawPosition"/>.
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

    /// <summary>True when the pointer should be drawn.</summary>
    public bool Visible => IsActiveAndEnabled;
}
