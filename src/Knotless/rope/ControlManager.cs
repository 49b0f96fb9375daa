using System.Collections;
using Knotless.Engine;
using Knotless.Engine.Physics;

/// <summary>
/// Turns the player's taps into rope moves. A tap on a start handle of the active island selects it and lifts it
/// 2 units; a tap on a free anchor of the active island carries the selected handle over to it and down onto it;
/// 0.1 s after landing every rope of that island runs its untangle test. Any other tap cancels the selection and
/// the handle glides back onto its anchor. Taps are read every frame; all handle motion happens in the physics step.
/// </summary>
public sealed class ControlManager : Component
{
    /// <summary>Height of a lifted handle above its anchor, in world units.</summary>
    public const float LiftHeight = 2f;
    /// <summary>Game seconds between landing and the untangle test.</summary>
    public const float PostDropWait = 0.1f;

    public SceneObject? clickedObject;
    public SceneObject? activeHandle;
    public SceneObject? targetAnchor;
    public bool moveRopeToAnchor;
    /// <summary>Speed of every handle motion in world units per second.</summary>
    public float moveSpeed = 10f;
    public bool returnToOldAnchor;
    public SceneObject? oldHandler;
    public bool raiseFromAnchor;
    public bool lowerToAnchor;
    public bool isTutorialLevel;

    IInputSource? _input;
    FrameRoutine? _postDrop;

    static readonly Vec3 Lift = VecMath.Up * LiftHeight;

    /// <summary>True while a post-drop untangle test is waiting to run.</summary>
    public bool PostDropPending => _postDrop is { IsRunning: true };

    protected internal override void OnEnable() => EventManager.ResetGameEvent += ResetGame;

    protected internal override void OnDisable() => EventManager.ResetGameEvent -= ResetGame;

    protected internal override void Update()
    {
        _input ??= Scene.Services.Get<IInputSource>();
        var input = _input;
        if (input is null || !input.PrimaryPointerDown) return;
        if (input.PointerOverUI || moveRopeToAnchor) return;

        clickedObject = GetClickedObject(out _);
        var clicked = clickedObject;

        var handle = clicked?.GetComponent<Handle>();
        if (clicked is not null && handle is not null && handle.isOnActiveIsland && !MeeplesWalk(clicked))
        {
            PickHandle(clicked, handle);
            return;
        }

        var anchor = clicked?.GetComponent<AnchorPoint>();
        if (clicked is not null && anchor is not null && anchor.isOnActiveIsland && !anchor.isOccupied)
        {
            PickAnchor(clicked, anchor);
            return;
        }

        if (activeHandle is not null) Cancel();
    }

    /// <summary>Casts the picking ray from the main camera through the pointer position; returns the object of the
    /// first collider hit (ignore-ray-cast layer excluded), or null when nothing is hit.</summary>
    public SceneObject? GetClickedObject(out RaycastHit hit)
    {
        hit = default;
        var input = _input ?? Scene.Services.Get<IInputSource>();
        if (input is null) return null;
        return Scene.Physics.RaycastFromScreen(input.PointerPosition, out hit) ? hit.SceneObject : null;
    }

    static bool MeeplesWalk(SceneObject handleObject)
    {
        var rope = handleObject.GetComponentInParent<RopeControler>();
        return rope is not null && rope.meepleMovesOnRope;
    }

    void PickHandle(SceneObject clicked, Handle handle)
    {
        if (isTutorialLevel)
        {
            var start = handle.attachAnchor?.GetComponent<AnchorPoint>();
            if (start is not null && start.isTutorialStartPoint)
            {
                start.isTutorialStartPoint = false;
                Tutorial.TutorialEvents.OnNextTutorialStep();
            }
        }

        if (activeHandle is not null)
        {
            if (activeHandle == clicked)
            {
                Cancel();
                return;
            }
            returnToOldAnchor = true;
            oldHandler = activeHandle;
            EventManager.OnPlayHaptic("Medium");
        }

        activeHandle = clicked;
        if (handle.isAttachedToNewAnchor)
        {
            raiseFromAnchor = true;
            EventManager.OnPlayHaptic("Light");
            EventManager.OnPlayAudio("RopeSelected");
            handle.isAttachedToNewAnchor = false;
        }
    }

    void PickAnchor(SceneObject clicked, AnchorPoint anchor)
    {
        targetAnchor = clicked;
        if (activeHandle is null) return;
        if (activeHandle.GetComponent<Handle>()?.attachAnchor == clicked)
        {
            Cancel();
            return;
        }
        if (anchor.isTutorialEndPoint) Tutorial.TutorialEvents.OnNextTutorialStep();
        moveRopeToAnchor = true;
        EventManager.OnPlayHaptic("Light");
    }

    void Cancel()
    {
        oldHandler = activeHandle;
        activeHandle = null;
        returnToOldAnchor = true;
        EventManager.OnPlayAudio("CancelSelection");
        EventManager.OnPlayHaptic("Medium");
    }

    protected internal override void FixedUpdate()
    {
        float step = moveSpeed * Clock.DeltaTime;

        if (returnToOldAnchor)
        {
            var back = oldHandler is { IsAlive: true } ? oldHandler.GetComponent<Handle>() : null;
            var home = back?.attachAnchor;
            if (oldHandler is null || back is null || home is null || !home.IsAlive)
            {
                // Nothing left to bring back (its level was replaced): drop the return.
                returnToOldAnchor = false;
                oldHandler = null;
                return;
            }
            Vec3 goal = home.Position;
            if (!VecMath.Same(oldHandler.Position, goal)) oldHandler.Position = VecMath.MoveTowards(oldHandler.Position, goal, step);
            else
            {
                back.isAttachedToNewAnchor = true;
                returnToOldAnchor = false;
                oldHandler = null;
            }
            return;
        }

        var selected = activeHandle;
        if (selected is null) return;
        if (!selected.IsAlive)
        {
            activeHandle = null;
            return;
        }

        var own = selected.GetComponent<Handle>()?.attachAnchor;
        if (own is not null)
        {
            Vec3 liftPoint = own.Position + Lift;
            if (raiseFromAnchor && !VecMath.Same(selected.Position, liftPoint)) selected.Position = VecMath.MoveTowards(selected.Position, liftPoint, step);
            else if (VecMath.Same(selected.Position, liftPoint)) raiseFromAnchor = false;
        }

        var target = targetAnchor;
        if (target is null) return;

        if (moveRopeToAnchor)
        {
            if (lowerToAnchor) selected.Position = VecMath.MoveTowards(selected.Position, target.Position, step);
            else
            {
                Vec3 above = target.Position + Lift;
                selected.Position = VecMath.MoveTowards(selected.Position, above, step);
                if (VecMath.Same(selected.Position, above)) lowerToAnchor = true;
            }
        }

        if (VecMath.Same(selected.Position, target.Position))
        {
            lowerToAnchor = false;
            EventManager.OnPlayAudio("RopeTied");
            _postDrop = StartRoutine(CheckForIntersection(target));
            activeHandle = null;
            targetAnchor = null;
        }
    }

    /// <summary>Waits 0.1 s of game time, runs the untangle test of every rope of the target anchor's island in the
    /// island's rope order, then accepts taps again.</summary>
    public IEnumerator CheckForIntersection(SceneObject _targetAnchor)
    {
        yield return Wait.Seconds(PostDropWait);
        if (_targetAnchor.IsAlive)
        {
            var island = _targetAnchor.Root.GetComponent<IslandSetup>();
            if (island is not null)
            {
                var ropes = island.ropesControled;
                for (int i = 0; i < ropes.Count; i++)
                {
                    var rope = ropes[i];
                    if (rope is null || !rope.IsAlive) continue;
                    rope.GetComponent<RopeControler>()?.CheckForIntersections();
                }
            }
        }
        moveRopeToAnchor = false;
        _postDrop = null;
    }

    /// <summary>Returns the control to idle: no selection, nothing returning, rising or descending, and no pending
    /// untangle test (it would otherwise test the freshly reset ropes).</summary>
    public void ResetGame()
    {
        returnToOldAnchor = false;
        oldHandler = null;
        activeHandle = null;
        targetAnchor = null;
        moveRopeToAnchor = false;
        raiseFromAnchor = false;
        lowerToAnchor = false;
        if (_postDrop is not null)
        {
            StopRoutine(_postDrop);
            _postDrop = null;
        }
    }
}
