using Knotless.Engine;
using Knotless.Engine.Physics;

/// <summary>
/// Widens the camera's vertical field of view on narrow screens so the horizontal view never drops below
/// <see cref="minHorizontalFov"/>: the rows of anchors fit a portrait phone as well as a landscape window.
/// Sits next to the <see cref="Camera"/> it adjusts.
/// </summary>
public sealed class CameraFraming : Component
{
    /// <summary>Vertical field of view in degrees on screens wide enough for <see cref="minHorizontalFov"/>.</summary>
    public float baseVerticalFov = 50f;
    /// <summary>Smallest horizontal field of view in degrees.</summary>
    public float minHorizontalFov = 50f;
    /// <summary>Largest vertical field of view in degrees, however narrow the screen.</summary>
    public float maxVerticalFov = 100f;

    Camera? _camera;

    /// <summary>Vertical field of view for a screen of <paramref name="aspect"/> (width over height).</summary>
    public float VerticalFovFor(float aspect)
    {
        if (!(aspect > 0f)) return baseVerticalFov;
        const float toRad = MathF.PI / 180f;
        float needed = 2f * MathF.Atan(MathF.Tan(minHorizontalFov * 0.5f * toRad) / aspect) / toRad;
        return Math.Clamp(MathF.Max(baseVerticalFov, needed), 1f, maxVerticalFov);
    }

    protected internal override void Awake() => Apply();

    protected internal override void LateUpdate() => Apply();

    void Apply()
    {
        _camera ??= GetComponent<Camera>();
        if (_camera is null) return;
        Vec2 size = Scene.Physics.ScreenSize;
        _camera.FieldOfViewY = VerticalFovFor(size.X / MathF.Max(1f, size.Y));
    }
}
