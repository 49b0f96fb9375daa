using Knotless.Engine.Rendering;
using Raylib_cs;

namespace Knotless.Desktop.Render;

/// <summary>Island grounds and rock bottoms are built for their size (a rounded slab, a rough rock), kept in their
/// renderer's slot and built again only when the size changes.</summary>
static class IslandMeshes
{
    /// <summary>Gives <paramref name="s"/> a mesh of <paramref name="kind"/> at <paramref name="size"/>;
    /// <paramref name="seed"/> shapes a rock.</summary>
    public static void Fit(RenderSlot s, MeshKind kind, Vec3 size, int seed)
    {
        if (s.HasScaledMesh && s.MeshScale == size) return;
        if (s.HasScaledMesh) Raylib.UnloadMesh(s.ScaledMesh);
        var b = kind == MeshKind.IslandGround ? Shapes.RoundedSlab(size.X, size.Y, size.Z) : Shapes.RockBody(size.X, size.Y, size.Z, seed);
        s.ScaledMesh = b.Upload();
        s.HasScaledMesh = true;
        s.MeshScale = size;
    }
}
