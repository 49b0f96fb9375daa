/*
 * Ties a rope's handle to anchors through physics trigger callbacks. Entering a free anchor's
 * volume claims it, and leaving the claimed one frees it and paints it white. ControlManager
 * shares this state: it clears isAttachedToNewAnchor when it lifts the handle and sets it again
 * once a returning handle rests.
 */
using Knotless.Engine;
using Knotless.Engine.Physics;
using Knotless.Engine.Rendering;

/// <summary>The movable start handle of a rope: attaches to a free anchor whose volume it enters and frees the
/// anchor it was attached to when it leaves it.</summary>
public sealed class Handle : Component
{
    /// <summary>Tag that marks anchor objects.</summary>
    public const string AnchorTag = "Anchor";

    /// <summary>
    /// Kept after the handle leaves the volume, because ControlManager measures the lift from it
    /// and brings a cancelled handle back to it.
    /// </summary>
    public SceneObject? attachAnchor;
    public bool isAttachedToNewAnchor;
    public bool isOnActiveIsland;

    public bool IsAttachedToNewAnchor { get => isAttachedToNewAnchor; set => isAttachedToNewAnchor = value; }
    public bool IsOnActiveIsland { get => isOnActiveIsland; set => isOnActiveIsland = value; }
    public SceneObject? AttachAnchor { get => attachAnchor; set => attachAnchor = value; }

    protected internal override void Start()
    {
        var own = GetComponent<MeshRenderer>();
        var body = SceneObject.Parent?.GetComponent<MeshRenderer>();
        if (own is not null && body is not null) own.Material.Color = body.Material.Color;
    }

    /// <summary>Paints the attached anchor; does nothing without one.</summary>
    public void ChangeAnchorColor(Rgba color)
    {
        if (attachAnchor is null) return;
        var r = attachAnchor.GetComponent<MeshRenderer>();
        if (r is not null) r.Material.Color = color;
    }

    protected internal override void OnTriggerEnter(Collider other) => TryAttach(other);

    protected internal override void OnTriggerStay(Collider other)
    {
        // Catches an anchor that was occupied on entry and came free with the handle already
        // inside.
        if (!isAttachedToNewAnchor) TryAttach(other);
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        var o = other.SceneObject;
        if (o.Tag != AnchorTag) return;
        var anchor = o.GetComponent<AnchorPoint>();
        if (anchor is null || !anchor.isOccupied) return;
        // Passing out of an anchor that another handle occupies must not free it.
        if (o != attachAnchor) return;
        anchor.isOccupied = false;
        ChangeAnchorColor(Rgba.White);
    }

    void TryAttach(Collider other)
    {
        var o = other.SceneObject;
        if (o.Tag != AnchorTag) return;
        var anchor = o.GetComponent<AnchorPoint>();
        if (anchor is null || anchor.isOccupied) return;
        // Set before the painting below, since ChangeAnchorColor paints whatever attachAnchor
        // refers to.
        attachAnchor = o;
        isAttachedToNewAnchor = true;
        anchor.isOccupied = true;
        ChangeAnchorColor(BodyColor());
    }

    Rgba BodyColor() => SceneObject.Parent?.GetComponent<MeshRenderer>()?.Material.Color ?? Rgba.White;
}
