namespace Knotless.Engine.Physics;

/// <summary>
/// A perspective camera: pose, vertical field of view and viewport. Shared by picking and drawing so a tap hits
/// what is drawn under it. The view is right-handed: with forward +z and up +y, screen right is world −x.
/// </summary>
public struct CameraModel
{
    public Vec3 Position;
    public Quat Rotation;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfViewY;
    public float Near;
    public float Far;

    public CameraModel(Vec3 position, Quat rotation, float fieldOfViewY = 60f, float near = 0.1f, float far = 1000f)
    {
        Position = position; Rotation = rotation; FieldOfViewY = fieldOfViewY; Near = near; Far = far;
    }

    public readonly Vec3 Forward => Vec3.Normalize(Vec3.Transform(VecMath.Forward, Rotation));
    public readonly Vec3 Up => Vec3.Normalize(Vec3.Transform(VecMath.Up, Rotation));
    /// <summary>Screen-right direction in world space.</summary>
    public readonly Vec3 ScreenRight => Vec3.Normalize(Vec3.Cross(Forward, Up));

    /// <summary>Ray from the eye through a screen point (pixels, origin top-left, y down).</summary>
    public readonly Ray ScreenPointToRay(Vec2 screenPoint, Vec2 screenSize)
    {
        float aspect = screenSize.X / MathF.Max(1f, screenSize.Y);
        float tanHalf = MathF.Tan(FieldOfViewY * MathF.PI / 360f);
        float nx = (screenPoint.X / MathF.Max(1f, screenSize.X)) * 2f - 1f;
        float ny = 1f - (screenPoint.Y / MathF.Max(1f, screenSize.Y)) * 2f;
        Vec3 dir = Forward + ScreenRight * (nx * tanHalf * aspect) + Up * (ny * tanHalf);
        return new Ray(Position, Vec3.Normalize(dir));
    }

    /// <summary>Screen point (pixels, origin top-left) of a world position; false when it lies behind the eye.</summary>
    public readonly bool WorldToScreen(Vec3 world, Vec2 screenSize, out Vec2 screen)
    {
        Vec3 d = world - Position;
        float z = Vec3.Dot(d, Forward);
        screen = default;
        if (z <= 1e-5f) return false;
        float aspect = screenSize.X / MathF.Max(1f, screenSize.Y);
        float tanHalf = MathF.Tan(FieldOfViewY * MathF.PI / 360f);
        float nx = Vec3.Dot(d, ScreenRight) / (z * tanHalf * aspect);
        float ny = Vec3.Dot(d, Up) / (z * tanHalf);
        screen = new Vec2((nx + 1f) * 0.5f * screenSize.X, (1f - ny) * 0.5f * screenSize.Y);
        return true;
    }
}
