using Knotless.Engine;

namespace Tutorial;

/// <summary>
/// The tutorial guide: stores the tutorial start and end anchor positions, counts the steps of the first move and
/// shows or hides the pointer. Listens only while its object is active; when it is switched on it takes the
/// positions of the level just built from <see cref="marks"/>, so a tutorial level built while it was off points at
/// its own anchors. With the scene's <see cref="ControlManager"/> it also follows the player's selection: a pick of
/// the tutorial handle that is then cancelled (or replaced by another handle) brings the pointer back to the handle,
/// and the first finished move hides the pointer, whichever move it was.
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
    /// <summary>The tutorial anchor positions of the level last built, kept while this guide is off.</summary>
    public TutorialMarks? marks;

    ControlManager? _control;
    // After step 0: the handle picked from the start anchor, taken in the next update; null until then.
    SceneObject? _pickedHandle;
    bool _awaitingPick;
    readonly List<AnchorPoint> _anchors = new();

    protected internal override void Awake() => FindParts();

    protected internal override void Start() => FindParts();

    void FindParts()
    {
        tutorialPointer ??= GetComponentInChildren<TutorialPointer>();
        pointerImage ??= GetComponentInChildren<TutorialPointerImage>();
        marks ??= Scene.FindComponent<TutorialMarks>();
    }

    protected internal override void OnEnable()
    {
        TutorialEvents.SubscribeSetTutorialStartPoint(Subscriptions, SetTutorialHandle);
        TutorialEvents.SubscribeSetTutorialEndPoint(Subscriptions, SetTutorialAnchor);
        TutorialEvents.SubscribeNextTutorialStep(Subscriptions, NextStep);
        EventManager.SubscribeResetGame(Subscriptions, ResetTutorial);
        EventManager.SubscribeLevelLoaded(Subscriptions, LevelBuilt);
        FindParts();
        _control ??= Scene.FindComponent<ControlManager>();
        _control?.MoveCompleted.Subscribe(Subscriptions, HideAfterMove);
        TakeMarks();
    }

    protected internal override void OnDisable()
    {
        UnsubscribeAll();
    }

    /// <summary>Switched on for a level that was built while the guide was off: takes that level's positions and
    /// starts its tutorial from the first step, with the pointer shown above the start anchor.</summary>
    void TakeMarks()
    {
        if (marks is not { HasStart: true } m) return;
        tutorialHandlePosition = m.StartPosition;
        if (m.HasEnd) tutorialAnchorPosition = m.EndPosition;
        StartOver(show: true);
    }

    /// <summary>A level was built while the guide listens: a tutorial level starts its tutorial from the first step
    /// (its positions came with the build).</summary>
    void LevelBuilt(List<SceneObject> islands, int levelIndex, bool isTutorialLevel)
    {
        if (isTutorialLevel) StartOver(show: true);
    }

    void StartOver(bool show)
    {
        tutorialStep = 0;
        _awaitingPick = false;
        _pickedHandle = null;
        if (show) ShowPointer(true);
        tutorialPointer?.InitialzePointer(tutorialHandlePosition);
    }

    /// <summary>The first finished move ends the tutorial: the pointer has nothing left to show.</summary>
    void HideAfterMove(RopeMoveCompleted move)
    {
        _awaitingPick = false;
        _pickedHandle = null;
        ShowPointer(false);
    }

    /// <summary>While the pointer shows the end anchor, watches the selection: once the tutorial handle is no longer
    /// selected and no move is under way, the pick was cancelled and the pointer goes back to the handle.</summary>
    protected internal override void Update()
    {
        if (tutorialStep != 1 || _control is null) return;
        var selected = _control.SelectedHandle;
        if (_awaitingPick)
        {
            _awaitingPick = false;
            _pickedHandle = selected;
        }
        var phase = _control.Phase;
        if (phase is ControlPhase.Carrying or ControlPhase.Lowering or ControlPhase.Checking) return;
        if (selected is not null && selected == _pickedHandle) return;
        _pickedHandle = null;
        tutorialStep = 0;
        tutorialPointer?.InitialzePointer(tutorialHandlePosition);
        RestoreStartMark();
    }

    /// <summary>Marks the tutorial start anchor of the level in play again, so the next pick of its handle is a
    /// tutorial step as the first one was.</summary>
    void RestoreStartMark()
    {
        _anchors.Clear();
        Scene.FindComponents(_anchors);
        for (int i = 0; i < _anchors.Count; i++)
        {
            var a = _anchors[i];
            if (a.isInitialyTutorialStartPoint && !a.SceneObject.IsDestroyRequested && VecMath.Same(a.SceneObject.Position, tutorialHandlePosition))
                a.isTutorialStartPoint = true;
        }
        _anchors.Clear();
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
        // Step 0 is the pick of the tutorial handle; the next update takes the picked handle to follow.
        _awaitingPick = tutorialStep == 0;
        _pickedHandle = null;
        tutorialStep++;
        if (tutorialStep == stepsInTutorial)
        {
            tutorialStep = 0;
            ShowPointer(false);
        }
    }

    /// <summary>Back to the start of the tutorial: the pointer shows again above the start anchor and the steps count
    /// from the first one, so the next pick of the start handle moves the pointer on as in a fresh level.</summary>
    public void ResetTutorial() => StartOver(show: true);

    /// <summary>Switches the pointer's image on or off (the screens show it when a tutorial level starts).</summary>
    public void ShowPointer(bool show) => pointerImage?.Show(show);
}
