using System.Collections;
using Knotless.Engine;
using Knotless.Engine.Physics;

/// <summary>
/// Turns the player's taps into rope moves. A tap on a start handle of the active island selects it and lifts it
/// <see cref="LiftHeight"/>; a tap on a free anchor of the active island carries the selected handle over to it and
/// down onto it; <see cref="PostDropWait"/> after landing every rope of that island runs its untangle test, and then
/// <see cref="MoveCompleted"/> is raised. Any other tap cancels the selection and the handle glides back onto its
/// anchor. Every handle let go returns, however quickly the taps follow one another: each is kept until it rests
/// again, and its anchor counts as taken meanwhile, so no two handles ever land on one anchor. Taps are read every
/// frame; all handle motion happens in the physics step. Other code reads <see cref="Phase"/> rather than the fields.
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
    // Every handle let go and still on its way back, oldest first; oldHandler is the newest of them.
    readonly List<SceneObject> _returning = new();
    // The move being carried out, kept from the anchor tap until its untangle test has run.
    SceneObject? _moveRope, _moveFrom, _moveTo;
    // The anchor a carry started by code goes to once its handle has risen.
    SceneObject? _carryTarget;

    static readonly Vec3 Lift = VecMath.Up * LiftHeight;

    /// <summary>True while a post-drop untangle test is waiting to run.</summary>
    public bool PostDropPending => _postDrop is { IsRunning: true };

    /// <summary>Raised once per finished move, after the untangle test of the target's island has run (so whatever
    /// the move freed has been announced). A move cut short by a reset is not raised.</summary>
    public Notifier<RopeMoveCompleted> MoveCompleted { get; } = new();

    /// <summary>What the control is doing. <see cref="ControlPhase.Returning"/> wins while any handle returns, since
    /// nothing else moves then.</summary>
    public ControlPhase Phase
    {
        get
        {
            if (returnToOldAnchor || _returning.Count > 0) return ControlPhase.Returning;
            if (moveRopeToAnchor)
            {
                if (activeHandle is null) return ControlPhase.Checking;
                return lowerToAnchor ? ControlPhase.Lowering : ControlPhase.Carrying;
            }
            return activeHandle is null ? ControlPhase.Idle : ControlPhase.Rising;
        }
    }

    /// <summary>The selected handle, or null.</summary>
    public SceneObject? SelectedHandle => activeHandle;

    /// <summary>True once the selected handle has finished rising (or was selected while not resting, so it does
    /// not rise); false with nothing selected.</summary>
    public bool SelectionRaised => activeHandle is not null && !raiseFromAnchor;

    /// <summary>Number of handles let go and still on their way back to their anchors.</summary>
    public int ReturningCount => _returning.Count;

    /// <summary>True when <paramref name="anchor"/> is the anchor a returning handle is on its way to: it is free for
    /// the moment but taken.</summary>
    public bool IsAwaitedByReturningHandle(SceneObject anchor)
    {
        for (int i = 0; i < _returning.Count; i++)
        {
            var h = _returning[i];
            if (h.IsAlive && h.GetComponent<Handle>()?.attachAnchor == anchor) return true;
        }
        return false;
    }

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
        if (clicked is not null && anchor is not null && anchor.isOnActiveIsland && !anchor.isOccupied && !IsAwaitedByReturningHandle(clicked))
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
            BeginReturn(activeHandle);
            EventManager.OnPlayHaptic("Medium");
        }
        // A handle picked again on its way back is the player's once more; it no longer returns.
        if (_returning.Remove(clicked)) SyncReturnFields();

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
        _moveRope = RopeOf(activeHandle);
        _moveFrom = activeHandle.GetComponent<Handle>()?.attachAnchor;
        _moveTo = clicked;
        moveRopeToAnchor = true;
        EventManager.OnPlayHaptic("Light");
    }

    /// <summary>
    /// Carries the resting handle <paramref name="handleObject"/> of the active island onto the free anchor
    /// <paramref name="anchorObject"/> of the active island by the same motion, sounds and untangle test as a tap on
    /// the handle followed by a tap on the anchor (no tutorial steps are raised): the move ends with
    /// <see cref="MoveCompleted"/> like any other. Only while <see cref="Phase"/> is <see cref="ControlPhase.Idle"/>
    /// and the rope's meeples are not walking; false, with nothing changed, otherwise.
    /// </summary>
    public bool CarryTo(SceneObject handleObject, SceneObject anchorObject)
    {
        if (Phase != ControlPhase.Idle || !handleObject.IsAlive || !anchorObject.IsAlive) return false;
        var handle = handleObject.GetComponent<Handle>();
        var anchor = anchorObject.GetComponent<AnchorPoint>();
        if (handle is null || anchor is null || !handle.isOnActiveIsland || !handle.isAttachedToNewAnchor || MeeplesWalk(handleObject)) return false;
        if (!anchor.isOnActiveIsland || anchor.isOccupied || handle.attachAnchor == anchorObject || IsAwaitedByReturningHandle(anchorObject)) return false;
        activeHandle = handleObject;
        raiseFromAnchor = true;
        handle.isAttachedToNewAnchor = false;
        EventManager.OnPlayHaptic("Light");
        EventManager.OnPlayAudio("RopeSelected");
        // The target is taken once the lift is done (a lift and a travel begun together pull the handle two ways);
        // taps are refused from now on, as during any move.
        _carryTarget = anchorObject;
        _moveRope = RopeOf(handleObject);
        _moveFrom = handle.attachAnchor;
        _moveTo = anchorObject;
        moveRopeToAnchor = true;
        EventManager.OnPlayHaptic("Light");
        return true;
    }

    static SceneObject? RopeOf(SceneObject handle) => handle.GetComponentInParent<RopeControler>()?.SceneObject;

    void Cancel()
    {
        if (activeHandle is not null) BeginReturn(activeHandle);
        activeHandle = null;
        EventManager.OnPlayAudio("CancelSelection");
        EventManager.OnPlayHaptic("Medium");
    }

    /// <summary>Sends <paramref name="handle"/> back to its anchor, alongside any handle already returning.</summary>
    void BeginReturn(SceneObject handle)
    {
        if (!_returning.Contains(handle)) _returning.Add(handle);
        oldHandler = handle;
        returnToOldAnchor = true;
    }

    /// <summary>Keeps the specified fields in step with the return list: <c>oldHandler</c> is the newest handle
    /// still returning, <c>returnToOldAnchor</c> whether any is.</summary>
    void SyncReturnFields()
    {
        oldHandler = _returning.Count > 0 ? _returning[^1] : null;
        returnToOldAnchor = _returning.Count > 0;
    }

    protected internal override void FixedUpdate()
    {
        float step = moveSpeed * Clock.DeltaTime;

        // The fields may have been written from outside: a cleared flag drops every return, a handle named in
        // oldHandler joins them.
        if (!returnToOldAnchor) _returning.Clear();
        else if (oldHandler is not null && !_returning.Contains(oldHandler)) _returning.Add(oldHandler);

        if (returnToOldAnchor)
        {
            for (int i = _returning.Count - 1; i >= 0; i--)
            {
                var h = _returning[i];
                var back = h.IsAlive ? h.GetComponent<Handle>() : null;
                var home = back?.attachAnchor;
                if (back is null || home is null || !home.IsAlive)
                {
                    // Nothing left to bring back (its level was replaced): drop the return.
                    _returning.RemoveAt(i);
                    continue;
                }
                Vec3 goal = home.Position;
                if (!VecMath.Same(h.Position, goal)) h.Position = VecMath.MoveTowards(h.Position, goal, step);
                else
                {
                    back.isAttachedToNewAnchor = true;
                    _returning.RemoveAt(i);
                }
            }
            SyncReturnFields();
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

        if (_carryTarget is not null && !raiseFromAnchor)
        {
            targetAnchor = _carryTarget;
            _carryTarget = null;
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

    /// <summary>Waits <see cref="PostDropWait"/> of game time (and, should a handle still be on its way back, until
    /// it rests, so no rope held up is judged), runs the untangle test of every rope of the target anchor's island in
    /// the island's rope order, then accepts taps again and raises <see cref="MoveCompleted"/>.</summary>
    public IEnumerator CheckForIntersection(SceneObject _targetAnchor)
    {
        yield return Wait.Seconds(PostDropWait);
        while (returnToOldAnchor) yield return null;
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
        var moved = _moveRope;
        var from = _moveFrom;
        var to = _moveTo;
        _moveRope = _moveFrom = _moveTo = null;
        if (moved is { IsAlive: true } && from is { IsAlive: true } && to == _targetAnchor && to.IsAlive)
            MoveCompleted.Raise(new RopeMoveCompleted(moved, from, to));
    }

    /// <summary>Returns the control to idle: no selection, nothing returning, rising or descending, and no pending
    /// untangle test (it would otherwise test the freshly reset ropes).</summary>
    public void ResetGame()
    {
        returnToOldAnchor = false;
        oldHandler = null;
        _returning.Clear();
        _moveRope = _moveFrom = _moveTo = null;
        _carryTarget = null;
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
