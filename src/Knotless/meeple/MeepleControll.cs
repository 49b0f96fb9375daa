using Knotless.Engine;
using Knotless.Engine.Rendering;

/// <summary>A meeple figure that walks ropes to its destinations.</summary>
public sealed class MeepleControll : Component
{
    public SceneObject? myRope;
    public bool isFree;
    public bool isActive;
    public SceneObject? destination;
    public float moveSpeed = 4f;
    public SceneObject? currentIsland;
    public Material? meepleMaterial;
    public ColorsSO? colorsScriptable;
    public CustomEnums.COLORTAGS colorTag;

    public SceneObject? MyRope { get => myRope; set => myRope = value; }
    public bool IsFree { get => isFree; set => isFree = value; }
    public bool IsActive { get => isActive; set => isActive = value; }
    public CustomEnums.COLORTAGS ColorTag { get => colorTag; set => colorTag = value; }
    public SceneObject? Destination { get => destination; set => destination = value; }
    public SceneObject? CurrentIsland { get => currentIsland; set => currentIsland = value; }

    // TODO(gameplay): behaviour.
    public void InitializeColor(CustomEnums.COLORTAGS _color) { }
    public void SetDestination(SceneObject _destination) { }
    public void ActivateMeeple() { }
}
