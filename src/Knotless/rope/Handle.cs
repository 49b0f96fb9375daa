using Knotless.Engine;

/// <summary>The movable start handle of a rope: records the anchor it is attached to.</summary>
public sealed class Handle : Component
{
    public SceneObject? attachAnchor;
    public bool isAttachedToNewAnchor;
    public bool isOnActiveIsland;

    public bool IsAttachedToNewAnchor { get => isAttachedToNewAnchor; set => isAttachedToNewAnchor = value; }
    public bool IsOnActiveIsland { get => isOnActiveIsland; set => isOnActiveIsland = value; }
    public SceneObject? AttachAnchor { get => attachAnchor; set => attachAnchor = value; }

    // TODO(game core): attach/detach by trigger reports.
    public void ChangeAnchorColor(Rgba color) { }
}
