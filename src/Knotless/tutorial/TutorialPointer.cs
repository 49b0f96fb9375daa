using Knotless.Engine;

namespace Tutorial;

/// <summary>Places the tutorial pointer above the positions its guide stores.</summary>
public sealed class TutorialPointer : Component
{
    /// <summary>The pointer hovers this far from its target: 4 units up and 1 unit toward negative x.</summary>
    public static readonly Vec3 PointerOffset = new(-1f, 4f, 0f);

    public TutorialManager? tutorialManager;

    protected internal override void Awake() => tutorialManager ??= GetComponentInParent<TutorialManager>();

    protected internal override void Start() => tutorialManager ??= GetComponentInParent<TutorialManager>();

    /// <summary>Puts the pointer above the guide's tutorial start anchor. Callers pass that same position.</summary>
    public void InitialzePointer(Vec3 startPointPosition)
    {
        if (tutorialManager is null) return;
        SceneObject.Position = tutorialManager.tutorialHandlePosition + PointerOffset;
    }

    /// <summary>Step 0 moves the pointer above the tutorial end anchor; later steps leave it where it is.</summary>
    public void NextStep(int _step)
    {
        if (_step != 0 || tutorialManager is null) return;
        SceneObject.Position = tutorialManager.tutorialAnchorPosition + PointerOffset;
    }
}
