using Knotless.Engine;
using Knotless.Engine.Physics;
using Knotless.Engine.Rendering;

/// <summary>The controller of one rope: identity, colour, anchors, handles, stored shape and the untangle test.
/// Sits on a rope object that is a direct child of its island's solver object, next to the rope's <see cref="RopeActor"/>.</summary>
public sealed class RopeControler : Component
{
    public string ropeID = "";
    public SceneObject? startHandler;
    public SceneObject? endhandler;
    public SceneObject? startAnchor;
    public SceneObject? endAnchor;
    public CustomEnums.COLORTAGS colorTag;
    public ColorsSO? colorsScriptable;
    public RopeSolver? solver;
    public ContactReport? frame;
    public bool meepleMovesOnRope;
    public List<MeepleControll> meeplesOnRope = new();
    public bool sendEvents = true;
    public Vec3 initialPosition;
    public Quat initialRotation = Quat.Identity;

    Action<RopeSolver, ContactReport>? _onCollision;
    RopeSolver? _subscribedSolver;

    public CustomEnums.COLORTAGS ColorTag { get => colorTag; set => colorTag = value; }
    public bool SendEvents { get => sendEvents; set => sendEvents = value; }
    public SceneObject? StartAnchor { get => startAnchor; set => startAnchor = value; }
    public SceneObject? EndAnchor { get => endAnchor; set => endAnchor = value; }
    public bool MeepleMovesOnRope { get => meepleMovesOnRope; set => meepleMovesOnRope = value; }
    public string RopeID { get => ropeID; set => ropeID = value; }
    public List<MeepleControll> MeeplesOnRope { get => meeplesOnRope; set => meeplesOnRope = value; }

    protected internal override void Awake()
    {
        solver = SceneObject.Parent?.GetComponent<RopeSolver>();
        initialPosition = SceneObject.Position;
        initialRotation = SceneObject.Rotation;
    }

    protected internal override void OnEnable()
    {
        if (solver is not null)
        {
            _onCollision ??= Solver_OnCollision;
            solver.OnCollision += _onCollision;
            _subscribedSolver = solver;
        }
        EventManager.SubscribeRopeInitialization(Subscriptions, InitializeParticles);
        EventManager.SubscribeCheckForIntersection(Subscriptions, CheckForIntersections);
    }

    protected internal override void OnDisable()
    {
        if (_subscribedSolver is not null && _onCollision is not null) _subscribedSolver.OnCollision -= _onCollision;
        _subscribedSolver = null;
        UnsubscribeAll();
    }

    /// <summary>Keeps the solver's latest contact report (by reference).</summary>
    void Solver_OnCollision(RopeSolver sender, ContactReport e) => frame = e;

    /// <summary>Puts the start handle on the start anchor and the end handle on the end anchor.</summary>
    public void SetRopeHandles()
    {
        if (startHandler is not null && startAnchor is not null) startHandler.Position = startAnchor.Position;
        if (endhandler is not null && endAnchor is not null) endhandler.Position = endAnchor.Position;
    }

    /// <summary>Gives the rope every stored shape recorded under its ID. A record with fewer positions than the rope
    /// has particles is skipped with a warning; a store without the ID leaves the particles as they are.</summary>
    public void InitializeParticles(RopePositionsSO particlesPosition)
    {
        var actor = GetComponent<RopeActor>();
        var s = actor?.Solver ?? solver;
        if (actor is null || s is null) return;
        var records = particlesPosition.ropePositions;
        for (int r = 0; r < records.Count; r++)
        {
            var rec = records[r];
            if (!string.Equals(rec.ropeID, ropeID, StringComparison.Ordinal)) continue;
            var indices = actor.SolverIndices;
            var positions = rec.particlePositions;
            if (positions.Count < indices.Count)
            {
                Log.Warning($"Rope '{ropeID}': stored shape has {positions.Count} positions for {indices.Count} particles; ignored.");
                continue;
            }
            for (int i = 0; i < indices.Count; i++)
            {
                var p = positions[i];
                s.SetPosition(indices[i], new Vector4(p.X, p.Y, p.Z, 0f));
            }
            // The rope keeps the length its stored shape settled with from the first step (a wound rope's detour
            // round the rope it winds with, and a bent rope's detour sideways).
            actor.TakeStoredDetour();
        }
    }

    /// <summary>The untangle test: raises <see cref="EventManager.OnUntaggled"/> when the solver's latest contact report
    /// has no contact involving one of this rope's particles. Does nothing before the first report or while
    /// <see cref="sendEvents"/> is false.</summary>
    public void CheckForIntersections()
    {
        if (!sendEvents) return;
        if (LiesApart()) EventManager.OnUntaggled(SceneObject);
    }

    /// <summary>True when the solver's latest contact report has been made and has no contact involving one of this
    /// rope's particles (the rope touches no other rope); false before the first report.</summary>
    public bool LiesApart()
    {
        if (solver is null) return false;
        var report = frame;
        if (report is null || report.Contacts is null) return false;
        var contacts = report.Contacts;
        string myName = SceneObject.Name;
        bool touching = false;
        var actors = solver.Actors;
        for (int a = 0; a < actors.Count; a++)
        {
            var actor = actors[a];
            if (!string.Equals(actor.SceneObject.Name, myName, StringComparison.Ordinal)) continue;
            for (int c = 0; c < contacts.Count; c++)
            {
                var contact = contacts[c];
                // A particle belongs to exactly one rope, so its owner is this actor exactly when the actor's index
                // list holds it; the owner look-up is constant time.
                if (solver.ActorOfParticle(contact.secondParticle) == actor) { touching = true; break; }
                var owner = solver.ActorOfParticle(contact.firstParticle);
                if (owner is not null && string.Equals(owner.SceneObject.Name, myName, StringComparison.Ordinal)) { touching = true; break; }
            }
        }
        return !touching;
    }

    /// <summary>Colours the rope body, its two anchors and its two handles with the palette colour of the tag (white
    /// when the palette has no entry). The tag is not stored.</summary>
    public void InitializeColor(CustomEnums.COLORTAGS _colorTag)
    {
        var color = colorsScriptable?.Lookup(_colorTag) ?? Rgba.White;
        Paint(SceneObject, color);
        Paint(startAnchor, color);
        Paint(endAnchor, color);
        Paint(startHandler, color);
        Paint(endhandler, color);
    }

    /// <summary>Turns the rope, the anchor its start handle rests on, the end anchor and both handles white.</summary>
    public void ResetColor()
    {
        Paint(SceneObject, Rgba.White);
        startHandler?.GetComponent<Handle>()?.ChangeAnchorColor(Rgba.White);
        Paint(endAnchor, Rgba.White);
        Paint(startHandler, Rgba.White);
        Paint(endhandler, Rgba.White);
    }

    /// <summary>Puts the rope back into its starting state: no meeples, its initial pose, the start handle on the
    /// start anchor and the stored shape.</summary>
    public void ResetPosition(RopePositionsSO ropePositionsSO)
    {
        meepleMovesOnRope = false;
        SceneObject.Position = initialPosition;
        SceneObject.Rotation = initialRotation;
        if (startHandler is not null && startAnchor is not null) startHandler.Position = startAnchor.Position;
        meeplesOnRope.Clear();
        InitializeParticles(ropePositionsSO);
    }

    /// <summary>Switches the start handle's collider; the end handle is not touched.</summary>
    public void EnableHandleCollider(bool _enable)
    {
        var c = startHandler?.GetComponent<Collider>();
        if (c is not null) c.Enabled = _enable;
    }

    static void Paint(SceneObject? o, Rgba color)
    {
        var r = o?.GetComponent<MeshRenderer>();
        if (r is not null) r.Material.Color = color;
    }
}
