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
    /// now: it lies on the island in play, no handle rests on it, and no let-go handle is on its way back to it.
    /// </summary>
    public static bool IsOpen(ControlManager control, SceneObject anchorObject, AnchorPoint? anchor) =>
        anchor is not null && control.Accepts(anchorObject, null);

    /// <summary>True when the handle <paramref name="selected"/> (null when none is held up) could be carried to the
    /// anchor, by the control's own rule (<see cref="ControlManager.Accepts"/>).</summary>
    public static bool Offers(ControlManager control, SceneObject anchorObject, AnchorPoint? anchor, SceneObject? selected) =>
        anchor is not null && control.Accepts(anchorObject, selected);
}
