using Knotless.Engine;
using Knotless.Engine.Physics;

/// <summary>The controller of one rope: identity, colour, anchors, handles, stored shape and the untangle test.</summary>
public sealed class RopeControler : Component
{
    public string ropeID = "";
    public SceneObject? startHandler;
    public SceneObject? endhandler;
    public SceneObject? startAnchor;
    public SceneObject? endAnchor;
    public CustomEnums.COLORTAGS colorTag;
    public ColorsSO? colorsScriptable;
    public RopeSolver? solver;
    public ContactReport? frame;
    public bool meepleMovesOnRope;
    public List<MeepleControll> meeplesOnRope = new();
    public bool sendEvents = true;
    public Vec3 initialPosition;
    public Quat initialRotation = Quat.Identity;

    public CustomEnums.COLORTAGS ColorTag { get => colorTag; set => colorTag = value; }
    public bool SendEvents { get => sendEvents; set => sendEvents = value; }
    public SceneObject? StartAnchor { get => startAnchor; set => startAnchor = value; }
    public SceneObject? EndAnchor { get => endAnchor; set => endAnchor = value; }
    public bool MeepleMovesOnRope { get => meepleMovesOnRope; set => meepleMovesOnRope = value; }
    public string RopeID { get => ropeID; set => ropeID = value; }
    public List<MeepleControll> MeeplesOnRope { get => meeplesOnRope; set => meeplesOnRope = value; }

    // TODO(game core): behaviour.
    public void SetRopeHandles() { }
    public void CheckForIntersections() { }
    public void InitializeColor(CustomEnums.COLORTAGS _colorTag) { }
    public void ResetColor() { }
    public void ResetPosition(RopePositionsSO ropePositionsSO) { }
    public void EnableHandleCollider(bool _enable) { }
}
