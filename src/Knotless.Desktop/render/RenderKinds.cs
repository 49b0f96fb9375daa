using Knotless.Engine.Rendering;

namespace Knotless.Desktop.Render;

/// <summary>What the renderer needs to know of each mesh kind: whether it is ground (drawn in the first pass) and
/// how far around its object everything drawn for it reaches.</summary>
static class RenderKinds
{
    public static bool IsGround(MeshKind k) => k is MeshKind.IslandGround or MeshKind.IslandBottom or MeshKind.Plane;

    public static float MaxAbs(Vec3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>Radius of a sphere around the object's position that holds everything drawn for it.</summary>
    public static float BoundingRadius(MeshKind kind, Vec3 scale)
    {
        float m = MaxAbs(scale);
        return kind switch
        {
            MeshKind.IslandGround or MeshKind.IslandBottom => scale.Length() * 0.5f + 0.5f,
            MeshKind.Meeple => 1.6f * m,
            MeshKind.Capsule or MeshKind.Cylinder => 1.2f * m,
            MeshKind.Post or MeshKind.Knob => 1.3f * m,
            _ => 0.9f * m,
        };
    }
}
