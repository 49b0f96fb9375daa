using Knotless.Engine;
using Knotless.Engine.Physics;

namespace Knotless.Desktop.Host;

/// <summary>
/// Keeps the island in view at any window shape: the camera's authored vertical field of view is meant for a
/// portrait 9:16 window; narrower windows widen it so the horizontal view never shrinks below the portrait one.
/// Changing the camera component itself keeps picking and drawing in agreement. A camera that frames itself (the
/// game's <see cref="CameraFraming"/>) is left alone.
/// </summary>
public sealed class CameraFit
{
    public const float DesignAspect = 9f / 16f;
    Camera? _camera;
    float _authored;
    float _lastSet;
    bool _framesItself;

    public void Apply(Scene scene, Vec2 screen)
    {
        var cam = scene.Physics.MainCamera;
        if (cam is null) { _camera = null; return; }
        if (!ReferenceEquals(cam, _camera))
        {
            _camera = cam;
            _authored = cam.FieldOfViewY;
            _framesItself = cam.SceneObject.GetComponent<CameraFraming>() is not null;
        }
        if (_framesItself) return;
        if (cam.FieldOfViewY != _lastSet) _authored = cam.FieldOfViewY;
        cam.FieldOfViewY = _lastSet = Fit(_authored, screen.X / MathF.Max(1f, screen.Y));
    }

    /// <summary>Vertical field of view (degrees) that shows at least the authored view's width at the design aspect.</summary>
    public static float Fit(float authoredFovY, float aspect)
    {
        if (aspect >= DesignAspect) return authoredFovY;
        float halfH = MathF.Atan(MathF.Tan(authoredFovY * MathF.PI / 360f) * DesignAspect);
        float fov = 2f * MathF.Atan(MathF.Tan(halfH) / aspect) * 180f / MathF.PI;
        return MathF.Min(fov, 120f);
    }
}
