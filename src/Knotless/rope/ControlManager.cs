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
    /// <summary>How close below lift height a rising handle counts as lifted once it has a target.</summary>
    public const float LiftHeightTolerance = 1e-3f;
    /// <summary>Pixels the pointer must travel while held on a picked handle before the press becomes a drag.</summary>
    public const float DragThreshold = 12f;
    /// <summary>How many times <see cref="moveSpeed"/> a dragged handle follows the pointer with at most.</summary>
    public const float DragFollowFactor = 3f;
    /// <summary>Time constant, in game seconds, of a dragged handle's easing toward the pointer: each second of
    /// game time it closes all but e^(-1/DragEaseTime) of the distance, slower than <see cref="DragFollowFactor"/>
    /// allows only when near.</summary>
    public const float DragEaseTime = 0.08f;
    /// <summary>Bend stiffness a dragged rope is given on top of every rope's while it is dragged (see
    /// <see cref="Knotless.Engine.Physics.RopeActor.ExtraBend"/>).</summary>
    public const float DragBend = 0.5f;
    /// <summary>Distance under which a dragged handle is put on its goal.</summary>
    public const float DragSnap = 1e-3f;

    /// <summary>Where a dragged handle at <paramref name="from"/> is after <paramref name="dt"/> seconds of easing
    /// toward <paramref name="goal"/> (<see cref="DragEaseTime"/>), moving at most <paramref name="maxSpeed"/>.</summary>
    public static Vec3 DragFollow(Vec3 from, Vec3 goal, float dt, float maxSpeed)
    {
        var to = goal - from;
        float distance = to.Length();
        if (distance <= DragSnap) return goal;
        float travel = MathF.Min(distance * (1f - MathF.Exp(-dt / DragEaseTime)), maxSpeed * dt);
        return distance - travel <= DragSnap ? goal : from + to * (travel / distance);
    }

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
    // A press that picked a handle and may become a drag: the handle, where the press began, whether the pointer has
    // moved far enough to drag, the point at lift height under the pointer and the free anchor under it.
    SceneObject? _pressHandle;
    Vec2 _pressPoint;
    bool _dragging;
    Vec3 _dragPoint;
    SceneObject? _dragAnchor;
    Knotless.Engine.Physics.RopeActor? _dragActor;
    // A closed anchor under a drag that has no free anchor to drop onto, so a release there can say why.
    SceneObject? _dragBlocked;

    static readonly Vec3 Lift = VecMath.Up * LiftHeight;

    /// <summary>True while a post-drop untangle test is waiting to run.</summary>
    public bool PostDropPending => _postDrop is { IsRunning: true };

    /// <summary>Raised once per finished move, after the untangle test of the target's island has run (so whatever
    /// the move freed has been announced). A move cut short by a reset is not raised.</summary>
    public Notifier<RopeMoveCompleted> MoveCompleted { get; } = new();

    /// <summary>Raised when the island's rules refuse a lift or a landing the player tried, and when a rope lying
    /// apart is held back by the release order (see <see cref="RuleGate"/>).</summary>
    public Notifier<RuleRefusal> RuleRefused { get; } = new();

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

    /// <summary>True while the selected handle is being dragged: it follows the pointer at lift height.</summary>
    public bool IsDragging => _dragging && activeHandle is not null;

    /// <summary>While dragging, the free anchor of the active island under the pointer, where a release drops the
    /// handle; otherwise null.</summary>
    public SceneObject? DragTargetAnchor => IsDragging ? _dragAnchor : null;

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

    protected internal override void OnEnable() => EventManager.SubscribeResetGame(Subscriptions, ResetGame);

    protected internal override void OnDisable() => UnsubscribeAll();

    protected internal override void Update()
    {
        _input ??= Scene.Services.Get<IInputSource>();
        var input = _input;
        if (input is null) return;
        // A selection whose island stopped being the active one (the development panel changed island) goes back
        // to rest, so the next tap on the new island cannot carry it across.
        if (activeHandle is not null && !moveRopeToAnchor && activeHandle.GetComponent<Handle>() is { isOnActiveIsland: false })
        {
            EndPress();
            Cancel();
        }
        if (!input.PrimaryPointerDown)
        {
            UpdateDrag(input);
            return;
        }
        EndPress();
        if (input.PointerOverUI || moveRopeToAnchor) return;

        clickedObject = GetClickedObject(out _);
        var clicked = clickedObject;

        var handle = clicked?.GetComponent<Handle>();
        if (clicked is not null && handle is not null && handle.isOnActiveIsland && !MeeplesWalk(clicked))
        {
            if (RuleGate.Lift(clicked) is { } locked)
            {
                Refuse(locked);
                return;
            }
            PickHandle(clicked, handle);
            // A press that selected the handle may go on as a drag.
            if (activeHandle == clicked)
            {
                _pressHandle = clicked;
                _pressPoint = input.PointerPosition;
            }
            return;
        }

        var anchor = clicked?.GetComponent<AnchorPoint>();
        // A closed anchor takes no handle (the rule says why); any other anchor the rule accepts takes the lifted one.
        if (clicked is not null && anchor is not null && activeHandle is not null && anchor.isOnActiveIsland && !anchor.isOccupied
            && RuleGate.Land(clicked) is { } closed)
        {
            Refuse(closed);
            return;
        }
        if (clicked is not null && anchor is not null && Accepts(clicked, null))
        {
            PickAnchor(clicked, anchor);
            return;
        }

        if (activeHandle is not null) Cancel();
    }

    /// <summary>Follows a press that picked a handle: once the pointer has moved <see cref="DragThreshold"/> pixels
    /// it drags the handle; a release over a free anchor of the active island then makes the move a tap on that
    /// anchor would make, a release anywhere else cancels as a tap on nothing does. A press released without moving
    /// is a tap and changes nothing here.</summary>
    void UpdateDrag(IInputSource input)
    {
        var pressed = _pressHandle;
        if (pressed is null) return;
        if (activeHandle != pressed || moveRopeToAnchor || !pressed.IsAlive)
        {
            EndPress();
            return;
        }
        Vec2 pointer = input.PointerPosition;
        if (!_dragging && Vec2.DistanceSquared(pointer, _pressPoint) >= DragThreshold * DragThreshold)
        {
            _dragging = true;
            _dragPoint = pressed.Position;
            // A rope pulled about by its end folds where it is pushed together unless it resists bending.
            var rope = pressed.GetComponentInParent<RopeControler>()?.SceneObject;
            _dragActor = rope?.GetComponent<Knotless.Engine.Physics.RopeActor>() ?? rope?.GetComponentInChildren<Knotless.Engine.Physics.RopeActor>();
            if (_dragActor is not null) _dragActor.ExtraBend = DragBend;
        }
        if (_dragging)
        {
            var own = pressed.GetComponent<Handle>()?.attachAnchor;
            if (own is not null && PointerRay(pointer, out var ray))
            {
                float height = own.Position.Y + LiftHeight;
                if (MathF.Abs(ray.Direction.Y) > 1e-6f)
                {
                    float t = (height - ray.Origin.Y) / ray.Direction.Y;
                    if (t > 0f) _dragPoint = ray.GetPoint(t);
                }
                _dragAnchor = FreeAnchorOnRay(pressed, own, ray);
            }
            else _dragAnchor = null;
        }
        if (!input.PrimaryPointerUp && input.PrimaryPointerHeld) return;

        // Released (or the source lost the press).
        bool dragged = _dragging;
        var drop = _dragAnchor;
        var blocked = _dragBlocked;
        EndPress();
        if (!dragged) return;
        if (drop is not null && drop.GetComponent<AnchorPoint>() is { } anchor)
        {
            // The drag took the place of the rise: the handle travels on from where it is.
            raiseFromAnchor = false;
            PickAnchor(drop, anchor);
        }
        else
        {
            // Let go over a closed anchor: say why, and the handle goes back.
            if (blocked is not null && RuleGate.Land(blocked) is { } closed) Refuse(closed);
            Cancel();
        }
    }

    void EndPress()
    {
        _pressHandle = null;
        _dragging = false;
        _dragAnchor = null;
        if (_dragActor is not null) _dragActor.ExtraBend = 0f;
        _dragActor = null;
        _dragBlocked = null;
    }

    /// <summary>Tells the player why the island's rules refuse a move: the rule's sound and pulse, the refused
    /// object shakes (<see cref="IslandRules.NoteRefusal"/>) and <see cref="RuleRefused"/> carries the reason.</summary>
    void Refuse(RuleRefusal refusal)
    {
        RuleGate.RulesOf(refusal.Target)?.NoteRefusal(refusal);
        EventManager.OnPlayAudio("RuleRefused");
        EventManager.OnPlayHaptic("Warning");
        RuleRefused.Raise(refusal);
    }

    bool PointerRay(Vec2 pointer, out Ray ray)
    {
        ray = default;
        var camera = Scene.Physics.MainCamera;
        if (camera is null) return false;
        ray = camera.Model.ScreenPointToRay(pointer, Scene.Physics.ScreenSize);
        return true;
    }

    /// <summary>The nearest anchor along <paramref name="ray"/> of the row <paramref name="own"/> belongs to that the
    /// dragged handle <paramref name="handleObject"/> may drop onto (<see cref="Accepts"/>).</summary>
    SceneObject? FreeAnchorOnRay(SceneObject handleObject, SceneObject own, Ray ray)
    {
        var row = own.Parent;
        if (row is null) return null;
        SceneObject? best = null;
        float nearest = float.PositiveInfinity;
        _dragBlocked = null;
        for (int i = 0; i < row.ChildCount; i++)
        {
            var a = row.GetChild(i);
            if (a == own || !a.IsAlive) continue;
            var collider = a.GetComponent<Collider>();
            if (collider is null || !Accepts(a, handleObject)) continue;
            if (Overlap.RayCast(collider, ray, out float t, out _) && t < nearest)
            {
                // A closed anchor is no drop target; a release over it says why.
                if (RuleGate.Land(a) is not null)
                {
                    _dragBlocked = a;
                    continue;
                }
                nearest = t;
                best = a;
            }
        }
        if (best is not null) _dragBlocked = null;
        return best;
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
        if (activeHandle.GetComponent<Handle>() is not { isOnActiveIsland: true } || !Accepts(clicked, activeHandle))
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
        if (!CanCarryTo(handleObject, anchorObject) || MeeplesWalk(handleObject)) return false;
        var handle = handleObject.GetComponent<Handle>()!;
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

    /// <summary>
    /// Lifts the handle <paramref name="handleObject"/> as a tap on it does (same sounds, tutorial step and return of
    /// another lifted handle), for keys and gamepads. Refused (false) while a move is under way, for a handle off the
    /// active island or one whose rope's meeples walk. A handle already lifted stays lifted (a second tap would put
    /// it down). True when it is the selected handle afterwards.
    /// </summary>
    public bool LiftHandle(SceneObject handleObject)
    {
        if (moveRopeToAnchor || !handleObject.IsAlive) return false;
        var handle = handleObject.GetComponent<Handle>();
        if (handle is null || !handle.isOnActiveIsland || MeeplesWalk(handleObject)) return false;
        if (activeHandle == handleObject) return true;
        if (RuleGate.Lift(handleObject) is { } locked)
        {
            Refuse(locked);
            return false;
        }
        EndPress();
        PickHandle(handleObject, handle);
        return activeHandle == handleObject;
    }

    /// <summary>Carries the selected handle to <paramref name="anchorObject"/> as a tap on that anchor does, when
    /// <see cref="Accepts"/> allows it; false, with nothing changed, otherwise or while a move is under way. A closed
    /// anchor is refused as a tap on it is.</summary>
    public bool DropOn(SceneObject anchorObject)
    {
        var selected = activeHandle;
        if (!moveRopeToAnchor && selected is not null && anchorObject.IsAlive && RuleGate.Land(anchorObject) is { } closed)
        {
            Refuse(closed);
            return false;
        }
        if (moveRopeToAnchor || selected is null || !Accepts(anchorObject, selected)) return false;
        EndPress();
        PickAnchor(anchorObject, anchorObject.GetComponent<AnchorPoint>()!);
        return moveRopeToAnchor;
    }

    /// <summary>Puts the selected handle back as a tap on nothing does; false when nothing is selected or a move is
    /// under way.</summary>
    public bool CancelSelection()
    {
        if (moveRopeToAnchor || activeHandle is null) return false;
        EndPress();
        Cancel();
        return true;
    }

    /// <summary>The one rule for where a handle may go, asked by taps, drags, keys, <see cref="CarryTo"/> and the
    /// anchors' cues: true when <paramref name="anchorObject"/> is an anchor on the active island that no handle rests
    /// on or is on its way back to, and that the island's rules do not close, and, for the handle <paramref name="handleObject"/> (null: any handle), it lies in
    /// that handle's row and is not the anchor the handle rests on, and the rules do not lock the handle.</summary>
    public bool Accepts(SceneObject anchorObject, SceneObject? handleObject)
    {
        if (!anchorObject.IsAlive) return false;
        var anchor = anchorObject.GetComponent<AnchorPoint>();
        if (anchor is null || !anchor.isOnActiveIsland || anchor.isOccupied || IsAwaitedByReturningHandle(anchorObject)) return false;
        if (RuleGate.Land(anchorObject) is not null) return false;
        if (handleObject is null) return true;
        if (!handleObject.IsAlive) return false;
        var own = handleObject.GetComponent<Handle>()?.attachAnchor;
        if (RuleGate.Lift(handleObject) is not null) return false;
        return own != anchorObject && (own is null || own.Parent == anchorObject.Parent);
    }

    /// <summary>Whether <see cref="CarryTo"/> could carry <paramref name="handleObject"/> onto
    /// <paramref name="anchorObject"/> now, leaving aside whether the rope's meeples walk: the control is idle, the
    /// handle rests on the active island and the anchor is another free one there, awaited by no returning handle,
    /// and the island's rules neither lock the handle nor close the anchor.</summary>
    public bool CanCarryTo(SceneObject handleObject, SceneObject anchorObject)
    {
        if (Phase != ControlPhase.Idle || !handleObject.IsAlive || !anchorObject.IsAlive) return false;
        var handle = handleObject.GetComponent<Handle>();
        if (handle is null || !handle.isOnActiveIsland || !handle.isAttachedToNewAnchor) return false;
        return Accepts(anchorObject, handleObject);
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
        if (own is not null && _dragging && !moveRopeToAnchor)
        {
            // Dragged: the handle follows the pointer at lift height (it rises there on the way), easing toward it
            // rather than running at full speed and stopping dead each step, so the rope it pulls stays smooth.
            Vec3 goal = new(_dragPoint.X, own.Position.Y + LiftHeight, _dragPoint.Z);
            selected.Position = DragFollow(selected.Position, goal, Clock.DeltaTime, moveSpeed * DragFollowFactor);
            if (MathF.Abs(selected.Position.Y - goal.Y) < 1e-5f) raiseFromAnchor = false;
        }
        else if (own is not null)
        {
            Vec3 liftPoint = own.Position + Lift;
            // With a target chosen before the lift has ended, the lift ends at lift height, wherever the travel has
            // taken the handle meanwhile: the two pulls would otherwise hold it between its anchor and the target.
            if (raiseFromAnchor && moveRopeToAnchor && selected.Position.Y >= liftPoint.Y - LiftHeightTolerance) raiseFromAnchor = false;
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
            var rules = _targetAnchor.Root.GetComponent<IslandRules>();
            if (island is not null && rules is { releaseOrder.Count: > 0 }) TestInOrder(island, rules);
            else if (island is not null)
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

    /// <summary>The untangle test of an island with a release order: a rope is tested only once every colour before
    /// its own has been freed, and the test goes round again while it frees ropes, so ropes lying apart are freed in
    /// order by one test. A rope that lies apart out of turn stays in play; the player is told which colour goes first.</summary>
    void TestInOrder(IslandSetup island, IslandRules rules)
    {
        var ropes = island.ropesControled;
        for (bool freedOne = true; freedOne;)
        {
            freedOne = false;
            for (int i = 0; i < ropes.Count; i++)
            {
                var rope = ropes[i];
                var rc = rope is { IsAlive: true } ? rope.GetComponent<RopeControler>() : null;
                if (rc is null || !rc.SendEvents || !rules.MayRelease(rope!)) continue;
                rc.CheckForIntersections();
                if (!rc.SendEvents) freedOne = true;
            }
        }
        for (int i = 0; i < ropes.Count; i++)
        {
            var rope = ropes[i];
            var rc = rope is { IsAlive: true } ? rope.GetComponent<RopeControler>() : null;
            if (rc is null || !rc.SendEvents || rules.WaitsFor(rope!) is not { } first || !rc.LiesApart()) continue;
            var held = new RuleRefusal(RuleKind.OutOfTurn, rope!, first, true);
            rules.NoteRefusal(held);
            RuleRefused.Raise(held);
            break;
        }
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
        EndPress();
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
