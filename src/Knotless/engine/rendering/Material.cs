namespace Knotless.Engine.Rendering;

/// <summary>A renderer's material. Each renderer owns its material, so colouring one object changes no other.</summary>
public sealed class Material
{
    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>Extra emphasis the renderer adds (0 none, 1 full), e.g. for highlighted anchors.</summary>
    public float Highlight { get; set; }
}
