using Knotless.Engine;

namespace Knotless.Desktop.Render;

/// <summary>
/// Which anchors the renderer marks while a handle is held up: the same anchors the drag control would carry the
/// handle to, so a pad never invites a move the control refuses.
/// </summary>
public static class AnchorCue
{
    /// <summary>
    /// True when <paramref name="anchorObject"/> (with its <paramref name="anchor"/> component) can take a handle
    /// now: it lies on the island in play, no handle rests on it, no let-go handle is on its way back to it, and the
    /// island's rules do not close it.
    /// </summary>
    public static bool IsOpen(ControlManager control, SceneObject anchorObject, AnchorPoint? anchor) =>
        anchor is not null && anchor.isOnActiveIsland && !anchor.isOccupied && !control.IsAwaitedByReturningHandle(anchorObject)
        && RuleGate.Land(anchorObject) is null;

    /// <summary>True when the handle <paramref name="selected"/> (null when none is held up) could be carried to the
    /// anchor: the anchor is open and is not the one the handle left.</summary>
    public static bool Offers(ControlManager control, SceneObject anchorObject, AnchorPoint? anchor, SceneObject? selected) =>
        IsOpen(control, anchorObject, anchor) && selected?.GetComponent<Handle>()?.attachAnchor != anchorObject;
}
