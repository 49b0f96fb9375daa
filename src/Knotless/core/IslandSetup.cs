using Knotless.Engine;
using Knotless.Engine.Physics;
using Knotless.Engine.Rendering;

/// <summary>The controller of one island: switches it between active and inactive, switches the solver of its
/// ropes (the next island's solver) <see cref="SolverSwitchDelay"/> later, registers arriving meeples and colours the island.</summary>
public sealed class IslandSetup : Component
{
    /// <summary>Game seconds between an island's activation (or deactivation) and switching its ropes' solver on
    /// (or off), and between a level's start or reset and the level flow settling which solvers run.</summary>
    public const float SolverSwitchDelay = 1f;

    public SceneObject? islandGround;
    public SceneObject? islandBottom;
    public List<SceneObject> meeples = new();
    public SceneObject? startAnchors;
    public SceneObject? endAnchors;
    public List<SceneObject> ropesControled = new();
    public SceneObject? destinationsOnIsland;
    public SceneObject? nextIslandDestinations;
    public SceneObject? nextIsland;
    public SceneObject? mySolver;

    readonly List<AnchorPoint> _anchors = new();

    public SceneObject? IslandGround { get => islandGround; set => islandGround = value; }
    public SceneObject? IslandBottom { get => islandBottom; set => islandBottom = value; }
    public List<SceneObject> Meeples { get => meeples; set => meeples = value; }
    public SceneObject? StartAnchors { get => startAnchors; set => startAnchors = value; }
    public SceneObject? EndAnchors { get => endAnchors; set => endAnchors = value; }
    public List<SceneObject> RopesControled { get => ropesControled; set => ropesControled = value; }
    public SceneObject? DestinationsOnIsland { get => destinationsOnIsland; set => destinationsOnIsland = value; }
    public SceneObject? NextIslandDestinations { get => nextIslandDestinations; set => nextIslandDestinations = value; }
    public SceneObject? NextIsland { get => nextIsland; set => nextIsland = value; }
    public SceneObject? MySolver { get => mySolver; set => mySolver = value; }

    protected internal override void OnEnable() => EventManager.SubscribeMeepleOnIsland(Subscriptions, RegisterMeepleOnIsland);
    protected internal override void OnDisable() => UnsubscribeAll();
    protected internal override void OnDestroy() => DeactivateIsland();

    /// <summary>Makes this the island the player works on: its ropes show their colours and report untangles, their
    /// handles can be picked, its meeples are active, its anchors take drops; the ropes' solver starts <see cref="SolverSwitchDelay"/> later.</summary>
    public void ActivateIsland()
    {
        for (int i = 0; i < ropesControled.Count; i++)
        {
            var rope = ropesControled[i];
            var rc = rope.GetComponent<RopeControler>();
            if (rc is not null)
            {
                rc.InitializeColor(rc.ColorTag);
                rc.SendEvents = true;
                rc.EnableHandleCollider(true);
            }
            var handle = rope.GetComponentInChildren<Handle>();
            if (handle is not null) handle.IsOnActiveIsland = true;
        }
        for (int i = 0; i < meeples.Count; i++)
        {
            var mc = meeples[i].GetComponent<MeepleControll>();
            if (mc is null || mc.IsActive) continue;
            mc.IsActive = true;
            mc.InitializeColor(mc.ColorTag);
        }
        SetAnchorsActive(true);
        if (IsInvoking(nameof(ActivateSolver))) CancelInvoke(nameof(ActivateSolver));
        Invoke(nameof(ActivateSolver), SolverSwitchDelay);
    }

    /// <summary>Takes the island out of play: its ropes stop reporting, their handles cannot be picked, its anchors
    /// refuse drops and its meeple list empties; the ropes' solver stops <see cref="SolverSwitchDelay"/> later. Destroyed ropes are skipped.</summary>
    public void DeactivateIsland()
    {
        for (int i = 0; i < ropesControled.Count; i++)
        {
            var rope = ropesControled[i];
            if (rope is null || !rope.IsAlive) continue;
            var rc = rope.GetComponent<RopeControler>();
            if (rc is not null)
            {
                rc.SendEvents = false;
                rc.EnableHandleCollider(false);
            }
            var handle = rope.GetComponentInChildren<Handle>();
            if (handle is not null) handle.IsOnActiveIsland = false;
        }
        SetAnchorsActive(false);
        meeples.Clear();
        if (IsInvoking(nameof(DeactivateSolver))) CancelInvoke(nameof(DeactivateSolver));
        Invoke(nameof(DeactivateSolver), SolverSwitchDelay);
    }

    /// <summary>Registers <see cref="ActivateSolver"/> and <see cref="DeactivateSolver"/> for their delayed calls by
    /// name.</summary>
    public IslandSetup()
    {
        RegisterNamedCall(nameof(ActivateSolver), ActivateSolver);
        RegisterNamedCall(nameof(DeactivateSolver), DeactivateSolver);
    }

    /// <summary>Switches on the solver that simulates this island's ropes (the next island's own solver).</summary>
    public void ActivateSolver() => SwitchNextSolver(true);

    /// <summary>Switches off the solver that simulates this island's ropes.</summary>
    public void DeactivateSolver() => SwitchNextSolver(false);

    /// <summary>Colours the ground and the underside of the island.</summary>
    public void ChangeIslandColor(Rgba groundColor, Rgba bottomColor)
    {
        var g = islandGround?.GetComponent<MeshRenderer>();
        if (g is not null) g.Material.Color = groundColor;
        var b = islandBottom?.GetComponent<MeshRenderer>();
        if (b is not null) b.Material.Color = bottomColor;
    }

    void SwitchNextSolver(bool on)
    {
        if (nextIsland is null || !nextIsland.IsAlive) return;
        var solverObject = nextIsland.GetComponent<IslandSetup>()?.mySolver;
        if (solverObject is null || !solverObject.IsAlive) return;
        var s = solverObject.GetComponent<RopeSolver>();
        if (s is not null) s.Enabled = on;
    }

    void SetAnchorsActive(bool on)
    {
        _anchors.Clear();
        SceneObject.GetComponentsInChildren(_anchors);
        for (int i = 0; i < _anchors.Count; i++) _anchors[i].IsOnActiveIsland = on;
        _anchors.Clear();
    }

    void RegisterMeepleOnIsland(SceneObject meepleCurrentIsland, SceneObject meeple, bool isReset)
    {
        if (meepleCurrentIsland != SceneObject || nextIslandDestinations is null || meeples.Contains(meeple)) return;
        meeples.Add(meeple);
        var mc = meeple.GetComponent<MeepleControll>();
        if (mc is null) return;
        if (!isReset)
        {
            var spot = Destination.SelectSpot(nextIslandDestinations, mc.ColorTag);
            if (spot is not null) mc.SetDestination(spot);
        }
        for (int i = 0; i < ropesControled.Count; i++)
        {
            var rc = ropesControled[i].GetComponent<RopeControler>();
            if (rc is not null && rc.ColorTag == mc.ColorTag) mc.MyRope = ropesControled[i];
        }
    }
}
