using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>One level's tile on the level map. A press on it only marks it: the map opens the level when the pointer
/// is let go without dragging, so a drag that starts on a tile scrolls instead.</summary>
public sealed class LevelMapTile : Component, IUiPressable
{
    public LevelMap? map;
    public UiImage? face;
    public UiText? number;
    public UiText? caption;
    public readonly List<UiImage> stars = new();

    /// <summary>The entry shown, set by the map.</summary>
    public LevelMapEntry Entry { get; set; }

    public bool Interactable => true;

    public void Press() => map?.Arm(this);
}
