using Knotless.Engine;
using Knotless.Engine.Physics;
using Knotless.Engine.Rendering;
using Tutorial;

/// <summary>
/// Fills the scene's <see cref="InteractionSnapshot"/> at the end of every frame from the drag control, the key
/// selection, the tutorial and hint pointers and the rope solver, and registers it as a scene service for a renderer
/// to read. Which anchors are on offer is the control's own <see cref="ControlManager.Accepts"/>, so a cue never
/// invites a move the control refuses. For <see cref="TouchWindow"/> seconds of game time after a completed move it
/// lists where the moved rope touches other ropes, so a player sees why it is still tangled. The marks of the island
/// rules are published from each island's <see cref="IslandRules"/>, in the rules' own order, so a mark keeps its
/// index from frame to frame and carries the time it opened.
/// </summary>
public sealed class SnapshotPublisher : Component
{
    /// <summary>Game seconds after a completed move during which the moved rope's contacts are published.</summary>
    public const float TouchWindow = 1.2f;

    /// <summary>The palette whose colours and tags the snapshot carries (set before the component is added); null
    /// for none.</summary>
    public ColorsSO? palette;

    readonly Subscriptions _subscriptions = new();
    readonly List<AnchorPoint> _anchors = new();
    readonly List<TutorialPointerImage> _pointers = new();
    readonly List<IslandRules> _rules = new();
    ControlManager? _control;
    KeyboardSelection? _keys;
    SceneObject? _colourOf;
    Rgba _selectedColour = Rgba.White;
    double _touchUntil = double.NegativeInfinity;
    RopeActor? _touchActor;

    /// <summary>The snapshot this publisher fills.</summary>
    public InteractionSnapshot Snapshot { get; } = new();

    protected internal override void Awake()
    {
        Scene.Services.Set(Snapshot);
        Snapshot.Colours.Clear();
        if (palette is not null) Snapshot.Colours.AddRange(palette.MyColors);
    }

    protected internal override void OnEnable()
    {
        _control ??= GetComponent<ControlManager>() ?? Scene.FindComponent<ControlManager>();
        _keys ??= GetComponent<KeyboardSelection>() ?? Scene.FindComponent<KeyboardSelection>();
        _control?.MoveCompleted.Subscribe(_subscriptions, OnMoveCompleted);
    }

    protected internal override void OnDisable() => _subscriptions.UnsubscribeAll();

    void OnMoveCompleted(RopeMoveCompleted move)
    {
        Snapshot.MoveSerial++;
        Snapshot.LastMove = move;
        _touchActor = move.Rope.GetComponent<RopeActor>() ?? move.Rope.GetComponentInChildren<RopeActor>();
        _touchUntil = Clock.Time + TouchWindow;
    }

    protected internal override void LateUpdate() => Publish();

    /// <summary>Fills the snapshot from the game's state now.</summary>
    public void Publish()
    {
        var s = Snapshot;
        s.ClearFrame();
        s.Time = Clock.Time;
        var control = _control;
        if (control is not null && control.SceneObject.IsAlive)
        {
            var selected = control.activeHandle is { IsAlive: true } h ? h : null;
            s.SelectedHandle = selected;
            if (selected is not null)
            {
                if (!ReferenceEquals(selected, _colourOf))
                {
                    _colourOf = selected;
                    _selectedColour = selected.GetComponent<MeshRenderer>()?.Material.Color ?? Rgba.White;
                }
                s.SelectedColour = _selectedColour;
            }
            s.DragTarget = control.DragTargetAnchor;
            PublishAnchors(control, selected);
            PublishKeys(control);
        }
        PublishContacts();
        PublishPointers();
        PublishRules();
    }

    void PublishAnchors(ControlManager control, SceneObject? selected)
    {
        _anchors.Clear();
        Scene.FindComponents(_anchors);
        for (int i = 0; i < _anchors.Count; i++)
        {
            var a = _anchors[i];
            var o = a.SceneObject;
            if (!a.isOnActiveIsland || a.isOccupied || control.IsAwaitedByReturningHandle(o)) continue;
            Snapshot.OpenAnchors.Add(o);
            if (selected is not null && control.Accepts(o, selected)) Snapshot.OfferedAnchors.Add(o);
        }
    }

    void PublishKeys(ControlManager control)
    {
        var focus = _keys?.Focus;
        if (focus is null || !focus.IsAlive) return;
        var s = Snapshot;
        s.KeyFocus = focus;
        // The ring goes round the anchor the keys chose for a lifted handle, in that rope's colour, or round the
        // anchor under the handle they chose while it rests (a lifted one is drawn as lifted).
        if (focus.GetComponent<AnchorPoint>() is not null)
        {
            s.KeyRingAnchor = focus;
            s.KeyRingColour = s.SelectedColour;
        }
        else if (!ReferenceEquals(focus, control.activeHandle))
        {
            s.KeyRingAnchor = focus.GetComponent<Handle>()?.attachAnchor;
            s.KeyRingColour = focus.GetComponent<MeshRenderer>()?.Material.Color ?? Rgba.White;
        }
    }

    void PublishContacts()
    {
        var actor = _touchActor;
        if (actor is null || Clock.Time > _touchUntil || !actor.SceneObject.IsAlive || actor.Solver is not { } solver)
        {
            _touchActor = null;
            return;
        }
        var contacts = solver.LastReport.Contacts;
        var idx = actor.SolverIndices;
        if (contacts is null || idx.Count < 2) return;
        int first = idx[0], last = idx[idx.Count - 1];
        for (int c = 0; c < contacts.Count; c++)
        {
            var k = contacts[c];
            Mark(k.firstParticle, first, last, solver, actor);
            Mark(k.secondParticle, first, last, solver, actor);
        }
    }

    void Mark(int particle, int first, int last, RopeSolver solver, RopeActor actor)
    {
        if (particle < first || particle > last || solver.ActorOfParticle(particle) != actor) return;
        Snapshot.Contacts.Add(new ContactMark(actor, particle - first));
    }

    void PublishPointers()
    {
        _pointers.Clear();
        Scene.FindComponents(_pointers);
        for (int i = 0; i < _pointers.Count; i++)
        {
            var p = _pointers[i];
            if (!p.Visible) continue;
            var rest = p.SceneObject.Position;
            Snapshot.Pointers.Add(new PointerMark(p.DrawPosition, rest, rest - TutorialPointer.PointerOffset, p.Clock.UnscaledTime * p.bobRate, p.Lift));
        }
    }

    void PublishRules()
    {
        _rules.Clear();
        Scene.FindComponents(_rules);
        double now = Clock.Time;
        for (int i = 0; i < _rules.Count; i++)
        {
            var rules = _rules[i];
            if (!rules.IsActiveAndEnabled || rules.island is not { } island) continue;
            var palette = PaletteOf(island) ?? this.palette;
            PublishLocks(rules, palette, now);
            PublishBarriers(rules, palette, now);
            if (rules.releaseOrder.Count > 0) PublishBadges(rules, island, palette);
        }
    }

    static ColorsSO? PaletteOf(IslandSetup island)
    {
        var ropes = island.ropesControled;
        for (int i = 0; i < ropes.Count; i++)
            if (ropes[i].IsAlive && ropes[i].GetComponent<RopeControler>()?.colorsScriptable is { } palette) return palette;
        return null;
    }

    static Rgba ColourOf(ColorsSO? palette, CustomEnums.COLORTAGS tag) => palette?.Lookup(tag) ?? Rgba.White;

    static double RefusedAt(IslandRules rules, SceneObject target) =>
        ReferenceEquals(rules.RefusedTarget, target) ? rules.RefusedAt : double.NegativeInfinity;

    /// <summary>When the mark of <paramref name="target"/> at this index opened: kept from the last frame when the
    /// same mark was open there, now when it has just opened, positive infinity while it is shut.</summary>
    static double OpenedAt(bool open, bool wasHere, SceneObject? previousTarget, double previousOpenedAt, SceneObject target, double now)
    {
        if (!open) return double.PositiveInfinity;
        return wasHere && ReferenceEquals(previousTarget, target) && !double.IsPositiveInfinity(previousOpenedAt) ? previousOpenedAt : now;
    }

    void PublishLocks(IslandRules rules, ColorsSO? palette, double now)
    {
        var locks = Snapshot.Locks;
        for (int i = 0; i < rules.lockedRopes.Count && i < rules.lockKeys.Count; i++)
        {
            var rope = rules.lockedRopes[i];
            if (!rope.IsAlive) continue;
            var handle = rope.GetComponent<RopeControler>()?.startHandler;
            if (handle is null || !handle.IsAlive) continue;
            var key = rules.lockKeys[i];
            bool was = locks.TryGetPrevious(locks.Count, out var previous);
            double opened = OpenedAt(rules.IsColorFreed(key), was, previous.Handle, previous.OpenedAt, handle, now);
            locks.Add(new LockMark(handle, key, ColourOf(palette, key), opened, RefusedAt(rules, rope)));
        }
    }

    void PublishBarriers(IslandRules rules, ColorsSO? palette, double now)
    {
        var barriers = Snapshot.Barriers;
        for (int i = 0; i < rules.closedAnchors.Count && i < rules.closedOpeners.Count; i++)
        {
            var anchor = rules.closedAnchors[i];
            if (!anchor.IsAlive) continue;
            var opener = rules.closedOpeners[i];
            bool open = opener is { } c && rules.IsColorFreed(c);
            bool was = barriers.TryGetPrevious(barriers.Count, out var previous);
            double opened = OpenedAt(open, was, previous.Anchor, previous.OpenedAt, anchor, now);
            var colour = opener is { } o ? ColourOf(palette, o) : Rgba.White;
            barriers.Add(new BarrierMark(anchor, opener, colour, opened, RefusedAt(rules, anchor)));
        }
    }

    void PublishBadges(IslandRules rules, IslandSetup island, ColorsSO? palette)
    {
        var islandObject = island.SceneObject;
        // The first colour not yet freed is the one to leave next.
        int next = -1;
        for (int p = 0; p < rules.releaseOrder.Count && next < 0; p++)
            if (!rules.IsColorFreed(rules.releaseOrder[p])) next = p;
        var meeples = island.meeples;
        for (int i = 0; i < meeples.Count; i++)
        {
            var mc = meeples[i].IsAlive ? meeples[i].GetComponent<MeepleControll>() : null;
            if (mc is null || mc.currentIsland != islandObject) continue;
            int place = rules.OrderPlace(mc.colorTag);
            if (place == 0 || rules.IsColorFreed(mc.colorTag)) continue;
            Snapshot.Badges.Add(new OrderBadge(mc.SceneObject, mc.colorTag, ColourOf(palette, mc.colorTag), place, place - 1 == next));
        }
    }
}
