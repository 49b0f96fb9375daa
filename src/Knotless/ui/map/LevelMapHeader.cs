using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>A section's header on the level map: the chapter's name, its rule and the stars earned of those possible.</summary>
public sealed class LevelMapHeader : Component
{
    public UiText? title;
    public UiText? caption;
    public UiText? stars;
    public UiImage? star;

    /// <summary>The section shown, set by the map.</summary>
    public LevelMapSection Section { get; set; }
}
