using Knotless.Engine;

namespace Tutorial;

/// <summary>
/// The tutorial guide: stores the tutorial start and end anchor positions, counts the steps of the first move and
/// shows or hides the pointer. Listens only while its object is active.
/// </summary>
public sealed class TutorialManager : Component
{
    /// <summary>Steps after which the pointer hides (the drag control makes two per tutorial move).</summary>
    public int stepsInTutorial = 2;
    public int tutorialStep;
    public Vec3 tutorialHandlePosition;
    public Vec3 tutorialAnchorPosition;
    public TutorialPointer? tutorialPointer;
    /// <summary>The pointer's image: the first one in the guide's hierarchy.</summary>
    public TutorialPointerImage? pointerImage;

    protected internal override void Awake() => FindParts();

    protected internal override void Start() => FindParts();

    void FindParts()
    {
        tutorialPointer ??= GetComponentInChildren<TutorialPointer>();
        pointerImage ??= GetComponentInChildren<TutorialPointerImage>();
    }

    protected internal override void OnEnable()
    {
        TutorialEvents.SetTutorialStartPointEvent += SetTutorialHandle;
        TutorialEvents.SetTutorialEndPointEvent += SetTutorialAnchor;
        TutorialEvents.NextTutorialStepEvent += NextStep;
        EventManager.ResetGameEvent += ResetTutorial;
    }

    protected internal override void OnDisable()
    {
        TutorialEvents.SetTutorialStartPointEvent -= SetTutorialHandle;
        TutorialEvents.SetTutorialEndPointEvent -= SetTutorialAnchor;
        TutorialEvents.NextTutorialStepEvent -= NextStep;
        EventManager.ResetGameEvent -= ResetTutorial;
    }

    /// <summary>Stores the tutorial start anchor's position and puts the pointer above it.</summary>
    public void SetTutorialHandle(Vec3 _tutorialHandlePosition)
    {
        tutorialHandlePosition = _tutorialHandlePosition;
        tutorialPointer?.InitialzePointer(tutorialHandlePosition);
    }

    /// <summary>Stores the tutorial end anchor's position; the pointer does not move.</summary>
    public void SetTutorialAnchor(Vec3 _tutorialAnchorPosition) => tutorialAnchorPosition = _tutorialAnchorPosition;

    /// <summary>Advances the tutorial by one step; after <see cref="stepsInTutorial"/> steps the count starts over and
    /// the pointer hides.</summary>
    public void NextStep()
    {
        tutorialPointer?.NextStep(tutorialStep);
        tutorialStep++;
        if (tutorialStep == stepsInTutorial)
        {
            tutorialStep = 0;
            ShowPointer(false);
        }
    }

    /// <summary>Back to the start of the tutorial: the pointer shows again above the start anchor and the steps count
    /// from the first one, so the next pick of the start handle moves the pointer on as in a fresh level.</summary>
    public void ResetTutorial()
    {
        tutorialStep = 0;
        ShowPointer(true);
        tutorialPointer?.InitialzePointer(tutorialHandlePosition);
    }

    /// <summary>Switches the pointer's image on or off (the screens show it when a tutorial level starts).</summary>
    public void ShowPointer(bool show) => pointerImage?.Show(show);
}
