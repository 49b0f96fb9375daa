using Knotless.Engine.Physics;

namespace Knotless.Desktop.Render;

/// <summary>The space a camera shows (its frustum without a far limit), for skipping objects outside the picture.</summary>
public readonly struct ViewVolume
{
    readonly Vec3 _eye, _forward, _up, _right;
    readonly float _tanX, _tanY, _cosX, _cosY;

    public ViewVolume(in CameraModel camera, Vec2 screen)
    {
        _eye = camera.Position; _forward = camera.Forward; _up = camera.Up; _right = camera.ScreenRight;
        _tanY = MathF.Tan(camera.FieldOfViewY * MathF.PI / 360f);
        _tanX = _tanY * screen.X / MathF.Max(1f, screen.Y);
        _cosX = 1f / MathF.Sqrt(1f + _tanX * _tanX);
        _cosY = 1f / MathF.Sqrt(1f + _tanY * _tanY);
    }

    /// <summary>Whether a sphere touches the view.</summary>
    public bool Touches(Vec3 centre, float radius)
    {
        var d = centre - _eye;
        float z = Vec3.Dot(d, _forward);
        if (z < -radius) return false;
        // Distances to the side planes along their normals.
        float x = MathF.Abs(Vec3.Dot(d, _right)), y = MathF.Abs(Vec3.Dot(d, _up));
        return (x - z * _tanX) * _cosX <= radius && (y - z * _tanY) * _cosY <= radius;
    }
}
