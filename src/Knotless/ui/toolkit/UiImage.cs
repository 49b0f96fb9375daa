namespace Knotless.Engine.UI;

/// <summary>An image: a picture (or a plain rounded box) drawn in its rectangle and tinted by its colour.</summary>
public sealed class UiImage : UiGraphic
{
    public UiPicture Picture = UiPicture.Box;

    /// <summary>Corner radius of a <see cref="UiPicture.Box"/> in reference units.</summary>
    public float CornerRadius;

    /// <summary>Outline width in reference units (0 for none) and its colour.</summary>
    public float OutlineWidth;
    public Rgba OutlineColor = new(0f, 0f, 0f, 0.25f);

    /// <summary>Soft drop shadow below a box, in reference units (0 for none).</summary>
    public float ShadowOffset;
}
