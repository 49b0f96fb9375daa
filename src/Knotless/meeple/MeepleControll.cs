using System.Collections;
using Knotless.Engine;
using Knotless.Engine.Animation;
using Knotless.Engine.Rendering;

/// <summary>
/// A meeple figure. It waits on a spot for the rope of its colour; once that rope is untangled it waits 0.1–0.3 s,
/// then walks three straight legs (to the rope's start handle, across to the rope's end anchor while balancing, on
/// to its reserved spot on the next island) and registers with the island it reached. While waiting it turns to
/// face the island ahead; on the last island it faces back toward the island it came from.
/// </summary>
public sealed class MeepleControll : Component
{
    /// <summary>Animator parameter set while the meeple walks any leg.</summary>
    public const string WalkingParameter = "Walking";
    /// <summary>Animator parameter set while the meeple crosses its rope.</summary>
    public const string BalanceParameter = "Balance";
    /// <summary>Animator parameter set when the level has ended.</summary>
    public const string FinishedParameter = "Finished";

    const float TurnThresholdDegrees = 5f;
    const float TurnRadiansPerSecond = 6f;
    const float MinStartDelay = 0.1f;
    const float MaxStartDelay = 0.3f;

    public SceneObject? myRope;
    public bool isFree;
    public bool isActive;
    public SceneObject? destination;
    /// <summary>Walking speed in units per second, for all three legs.</summary>
    public float moveSpeed = 4f;
    public SceneObject? currentIsland;
    public Material? meepleMaterial;
    public ColorsSO? colorsScriptable;
    public CustomEnums.COLORTAGS colorTag;
    /// <summary>The figure's animation controller, taken when the level is announced.</summary>
    public Animator? meepleAnimator;
    public SceneObject? previousIsland;
    public Vec3 initialPosition;
    public SceneObject? initialDestination;
    public SceneObject? initialRope;
    public SceneObject? initialIsland;
    public bool isInitialyActive;
    public bool moveMeeple;
    public bool moveToStart = true;
    public bool moveToEnd;

    // The start delay under way (null once the walk began or when there is none), and where the meeple stood when
    // its rope came free, so a rope tied again by an undo can call it back.
    FrameRoutine? _startDelay;
    Vec3 _setOutPosition;
    Quat _setOutRotation = Quat.Identity;

    /// <summary>True from the moment its rope came free until it arrives: in its start delay or walking.</summary>
    public bool IsOnItsWay => moveMeeple || _startDelay is not null;

    public SceneObject? MyRope { get => myRope; set => myRope = value; }
    public bool IsFree { get => isFree; set => isFree = value; }
    public bool IsActive { get => isActive; set => isActive = value; }
    public CustomEnums.COLORTAGS ColorTag { get => colorTag; set => colorTag = value; }
    public SceneObject? Destination { get => destination; set => destination = value; }
    public SceneObject? CurrentIsland { get => currentIsland; set => currentIsland = value; }

    protected internal override void OnEnable()
    {
        EventManager.SubscribeLevelLoaded(Subscriptions, LevelLoaded);
        EventManager.SubscribeMeepleFree(Subscriptions, MeepleFree);
        EventManager.SubscribeResetGame(Subscriptions, ResetGame);
        EventManager.SubscribeChangeCurrentIsland(Subscriptions, ResetState);
        EventManager.SubscribeEndLevel(Subscriptions, LevelEnded);
    }

    protected internal override void OnDisable()
    {
        UnsubscribeAll();
    }

    // ---- Colour, destination and activation (used by the level builder and the island controller) ----

    /// <summary>Colours the meeple's own material: the palette colour of <paramref name="_color"/> when the meeple is
    /// active (last matching entry, white without one), white when it is inactive.</summary>
    public void InitializeColor(CustomEnums.COLORTAGS _color)
    {
        meepleMaterial = SceneObject.GetComponentInChildren<MeshRenderer>()?.Material;
        if (meepleMaterial is null) return;
        meepleMaterial.Color = isActive && colorsScriptable is not null ? colorsScriptable.Lookup(_color) : Rgba.White;
    }

    /// <summary>Makes <paramref name="_destination"/> the spot to walk to next and marks it occupied. An earlier
    /// destination keeps its flag.</summary>
    public void SetDestination(SceneObject _destination)
    {
        destination = _destination;
        var spot = _destination.GetComponent<Destination>();
        if (spot is not null) spot.isDestinationOccupied = true;
    }

    /// <summary>Activates and colours an inactive meeple; an active one is left exactly as it is.</summary>
    public void ActivateMeeple()
    {
        if (isActive) return;
        isActive = true;
        InitializeColor(colorTag);
    }

    // ---- Event handlers ----

    /// <summary>Records the start state, takes the first rope of its colour on its island and reserves a spot of its
    /// colour on the next island, then announces itself on its island.</summary>
    public void LevelLoaded(List<SceneObject> islands, int levelIndex, bool isTutorialLevel)
    {
        meepleAnimator = SceneObject.GetComponentInChildren<Animator>();
        initialPosition = SceneObject.Position;
        initialIsland = currentIsland;
        isInitialyActive = isActive;

        var island = currentIsland?.GetComponent<IslandSetup>();
        if (island is not null)
        {
            var ropes = island.ropesControled;
            for (int i = 0; i < ropes.Count; i++)
            {
                var rope = ropes[i].GetComponent<RopeControler>();
                if (rope is not null && rope.colorTag == colorTag)
                {
                    myRope = ropes[i];
                    initialRope = ropes[i];
                    break;
                }
            }
            var spots = island.nextIsland?.GetComponent<IslandSetup>()?.destinationsOnIsland;
            var spot = global::Destination.SelectSpot(spots, colorTag);
            if (spot is not null)
            {
                SetDestination(spot);
                initialDestination = destination;
            }
        }

        if (currentIsland is not null) EventManager.OnMeepleOnIsland(currentIsland, SceneObject, false);
    }

    /// <summary>An active meeple whose rope was untangled starts its walk after a short random delay.</summary>
    public void MeepleFree(SceneObject ropeOfMeeple)
    {
        if (isActive && ropeOfMeeple == myRope) SetOut();
    }

    void SetOut()
    {
        if (_startDelay is not null) StopRoutine(_startDelay);
        _setOutPosition = SceneObject.Position;
        _setOutRotation = SceneObject.Rotation;
        _startDelay = StartRoutine(WaitBeforeMove());
    }

    /// <summary>Locks the rope against dragging, waits 0.1–0.3 s of game time and starts the walk; a meeple bound
    /// for an island that has a next island counts as free from that moment.</summary>
    public IEnumerator WaitBeforeMove()
    {
        var rope = myRope?.GetComponent<RopeControler>();
        if (rope is not null) rope.meepleMovesOnRope = true;
        yield return Wait.Seconds(Random.Range(MinStartDelay, MaxStartDelay));
        _startDelay = null;
        StartWalking();
    }

    void StartWalking()
    {
        moveMeeple = true;
        if (HasNextIsland(destination))
        {
            isFree = true;
            EventManager.OnCheckAllMeeples();
        }
    }

    /// <summary>Ends a walk under way, or about to start, at once: the meeple stands on its reserved spot and arrives
    /// there as if it had walked (it registers with that island, and on the last island it is free). False, with
    /// nothing changed, when it is not on its way.</summary>
    public bool ArriveNow()
    {
        if (_startDelay is not null)
        {
            StopRoutine(_startDelay);
            _startDelay = null;
            StartWalking();
        }
        var spot = destination;
        if (!moveMeeple || spot is null) return false;
        var rope = myRope?.GetComponent<RopeControler>();
        if (rope is not null && !rope.meeplesOnRope.Contains(this)) rope.meeplesOnRope.Add(this);
        // Facing along the last leg, as a walk would have left it.
        Vec3 from = rope?.endAnchor is { } end ? end.Position : SceneObject.Position;
        Vec3 along = spot.Position - from;
        SceneObject.Position = spot.Position;
        if (along != Vec3.Zero) SceneObject.Rotation = VecMath.LookRotation(along, VecMath.Up);
        moveToEnd = false;
        SetAnimation(BalanceId, false);
        Arrive();
        return true;
    }

    /// <summary>Calls back a meeple whose rope is tied again before it arrived: it stands where it stood when the rope
    /// came free, bound for the same spot over the same rope, not free, and waits for the rope again. False, with
    /// nothing changed, when it is not on its way.</summary>
    public bool ReturnToIsland()
    {
        if (!IsOnItsWay) return false;
        if (_startDelay is not null)
        {
            StopRoutine(_startDelay);
            _startDelay = null;
        }
        moveMeeple = false;
        moveToStart = true;
        moveToEnd = false;
        isFree = false;
        SetAnimation(WalkingId, false);
        SetAnimation(BalanceId, false);
        SceneObject.Position = _setOutPosition;
        SceneObject.Rotation = _setOutRotation;
        var rope = myRope?.GetComponent<RopeControler>();
        if (rope is not null)
        {
            rope.meeplesOnRope.Remove(this);
            if (rope.meeplesOnRope.Count == 0) rope.meepleMovesOnRope = false;
        }
        return true;
    }

    /// <summary>Puts the meeple back into its level-start state: start spot, first rope, first destination, start
    /// island and start activity; any walk or pending start is cancelled.</summary>
    public void ResetGame()
    {
        SetAnimation(WalkingId, false);
        SetAnimation(BalanceId, false);
        SetAnimation(FinishedId, false);
        StopAllRoutines();
        _startDelay = null;
        moveMeeple = false;
        moveToStart = true;
        moveToEnd = false;
        var rope = myRope?.GetComponent<RopeControler>();
        if (rope is not null) rope.meepleMovesOnRope = false;
        isFree = false;
        SceneObject.Position = initialPosition;

        var spot = destination?.GetComponent<Destination>();
        if (spot is not null) spot.isDestinationOccupied = false;
        if (initialDestination is not null) SetDestination(initialDestination);
        else destination = null;

        myRope = initialRope;
        currentIsland = initialIsland;
        isActive = isInitialyActive;
        if (currentIsland is not null) EventManager.OnMeepleOnIsland(currentIsland, SceneObject, true);
        InitializeColor(colorTag);
    }

    /// <summary>Another island became active: every meeple waits to be freed again.</summary>
    public void ResetState(SceneObject newIsland) => isFree = false;

    /// <summary>The level ended: the figure plays its finishing animation.</summary>
    public void LevelEnded(int level) => SetAnimation(FinishedId, true);

    // ---- Walking ----

    protected internal override void Update()
    {
        MoveMeeple(myRope);
        Turn();
    }

    /// <summary>One frame of the walk along <paramref name="rope"/>: to its start handle, across to its end anchor,
    /// then to the reserved spot; arriving there registers the meeple with the spot's island.</summary>
    public void MoveMeeple(SceneObject? rope)
    {
        if (!moveMeeple) return;
        var ropeControl = rope?.GetComponent<RopeControler>();
        if (ropeControl is not null && !ropeControl.meeplesOnRope.Contains(this)) ropeControl.meeplesOnRope.Add(this);

        float step = moveSpeed * Clock.DeltaTime;
        Vec3 pos = SceneObject.Position;
        var handle = rope?.GetComponentInChildren<Handle>();
        var endAnchor = ropeControl?.endAnchor;

        if (handle is not null && moveToStart && !VecMath.Same(pos, handle.SceneObject.Position))
        {
            Vec3 h = handle.SceneObject.Position;
            Walk(h, step);
            SetAnimation(WalkingId, true);
            if (VecMath.Same(SceneObject.Position, h))
            {
                moveToStart = false;
                moveToEnd = true;
            }
        }
        else if (endAnchor is not null && moveToEnd && !VecMath.Same(pos, endAnchor.Position))
        {
            Vec3 e = endAnchor.Position;
            Walk(e, step);
            SetAnimation(BalanceId, true);
            if (VecMath.Same(SceneObject.Position, e)) moveToEnd = false;
        }
        else if (destination is not null && !VecMath.Same(pos, destination.Position))
        {
            Walk(destination.Position, step);
            SetAnimation(BalanceId, false);
        }

        if (destination is not null && VecMath.Same(SceneObject.Position, destination.Position)) Arrive();
    }

    void Walk(Vec3 goal, float step)
    {
        Vec3 next = VecMath.MoveTowards(SceneObject.Position, goal, step);
        SceneObject.Position = next;
        Vec3 remaining = goal - next;
        if (remaining != Vec3.Zero) SceneObject.Rotation = VecMath.LookRotation(remaining, VecMath.Up);
    }

    void Arrive()
    {
        var spot = destination!;
        if (!HasNextIsland(spot)) isFree = true;
        var d = spot.GetComponent<Destination>();
        if (d is not null) d.isDestinationOccupied = false;
        moveMeeple = false;
        moveToStart = true;
        SetAnimation(WalkingId, false);
        var rope = myRope?.GetComponent<RopeControler>();
        if (rope is not null)
        {
            rope.meeplesOnRope.Remove(this);
            if (rope.meeplesOnRope.Count == 0) rope.meepleMovesOnRope = false;
        }
        MeepleMoved();
    }

    /// <summary>Takes the island of the reached spot as the current island (remembering the one left when it is the
    /// last island) and announces the meeple there.</summary>
    public void MeepleMoved()
    {
        var reached = destination?.Root;
        if (reached is not null)
        {
            if (HasNextIsland(destination)) currentIsland = reached;
            else
            {
                previousIsland = currentIsland;
                currentIsland = reached;
                EventManager.OnCheckAllMeeples();
            }
        }
        if (currentIsland is not null) EventManager.OnMeepleOnIsland(currentIsland, SceneObject, false);
        FollowAnnouncedRope();
    }

    /// <summary>A meeple that arrives on the active island after the rope it was just given has already been
    /// announced untangled would never hear of it again and hold the island forever: it starts its walk at once,
    /// as if it had been there when the rope came free.</summary>
    void FollowAnnouncedRope()
    {
        if (!isActive || isFree || moveMeeple) return;
        var rope = myRope?.GetComponent<RopeControler>();
        var handle = myRope?.GetComponentInChildren<Handle>();
        if (rope is null || handle is null) return;
        if (!rope.sendEvents && handle.isOnActiveIsland) SetOut();
    }

    void Turn()
    {
        SceneObject? target;
        if (!isActive || isFree) target = previousIsland;
        else target = currentIsland?.GetComponent<IslandSetup>()?.nextIsland;
        if (target is null || !target.IsAlive) return;

        Vec3 toTarget = target.Position - SceneObject.Position;
        Vec3 forward = SceneObject.Forward;
        if (VecMath.AngleDegrees(forward, toTarget) <= TurnThresholdDegrees) return;
        Vec3 turned = VecMath.RotateTowards(forward, toTarget, TurnRadiansPerSecond * Clock.DeltaTime);
        SceneObject.Rotation = VecMath.LookRotation(turned, VecMath.Up);
    }

    /// <summary>True when the island holding <paramref name="spot"/> has a next island.</summary>
    static bool HasNextIsland(SceneObject? spot) => spot?.Root.GetComponent<IslandSetup>()?.nextIsland is not null;

    static readonly int WalkingId = Animator.ParameterId(WalkingParameter);
    static readonly int BalanceId = Animator.ParameterId(BalanceParameter);
    static readonly int FinishedId = Animator.ParameterId(FinishedParameter);

    // Parameters are set by interned id, so a walking meeple does no name look-up per frame.
    void SetAnimation(int parameterId, bool value) => meepleAnimator?.SetBool(parameterId, value);
}
