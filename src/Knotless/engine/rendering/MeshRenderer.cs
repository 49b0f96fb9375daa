namespace Knotless.Engine.Rendering;

/// <summary>Draws its object as a mesh of <see cref="Kind"/> with its own <see cref="Material"/>. Disabled, it is not drawn.</summary>
public sealed class MeshRenderer : Component
{
    public MeshKind Kind { get; set; } = MeshKind.Box;
    public Material Material { get; } = new();
    /// <summary>Whether the object casts a blob shadow on the ground below it.</summary>
    public bool CastsShadow { get; set; }
}
