using Knotless.Engine.Physics;

namespace Knotless.Engine;

/// <summary>
/// The world of one game: its objects, components, clock, scheduler, physics and log. The host calls
/// <see cref="Frame"/> once per frame; one frame runs, in order: pending Starts, the due physics steps
/// (FixedUpdate of every component, then physics), Update, routines and delayed calls, LateUpdate,
/// end-of-frame routines, and finally the destruction requested during the frame.
/// </summary>
public sealed class Scene
{
    readonly List<SceneObject> _roots = new();
    readonly List<Component?> _components = new();
    List<Component> _startQueue = new();
    List<Component> _startSwap = new();
    readonly List<Component> _pendingActivation = new();
    readonly List<SceneObject> _destroyQueue = new();
    int _buildDepth;
    int _holes;

    public Scene(ulong randomSeed = 12345)
    {
        Clock = new GameClock();
        Log = new EngineLog();
        Random = new GameRandom(randomSeed);
        Scheduler = new Scheduler(this);
        Physics = new PhysicsWorld(this);
        // The newest scene of a flow is the one its static hubs reach until another scene runs.
        Events = EventTable.Claim(this);
    }

    /// <summary>The handler lists of this scene's event hubs. Every frame and every activation of this scene runs with
    /// them current, so scenes side by side keep their notifications apart.</summary>
    public EventTable Events { get; }

    public GameClock Clock { get; }
    public EngineLog Log { get; }
    public GameRandom Random { get; }
    public Scheduler Scheduler { get; }
    public PhysicsWorld Physics { get; }
    /// <summary>Memory profile settings of this scene, read by the host.</summary>
    public Profiler Profiler { get; } = new();

    /// <summary>Free-form services for components (input source, main camera and so on), set by the host.</summary>
    public ServiceRegistry Services { get; } = new();

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Number of live components (for diagnostics and tests).</summary>
    public int ComponentCount => _components.Count - _holes;

    /// <summary>True while <see cref="Frame"/> runs.</summary>
    public bool InFrame { get; private set; }

    // ---- Creation ----

    /// <summary>Creates an empty object, top-level or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name, parent);
        if (parent is null) _roots.Add(o);
        return o;
    }

    /// <summary>Creates an object tree from a template at a world pose. Awake and OnEnable of the whole tree run
    /// once the builder has finished, in creation order.</summary>
    public SceneObject Instantiate(Template template, Vec3 position, Quat rotation, SceneObject? parent = null)
    {
        using var hubs = Events.Enter();
        _buildDepth++;
        SceneObject root;
        try
        {
            root = CreateObject(template.Name, parent);
            template.Build(root);
            root.Position = position;
            root.Rotation = rotation;
        }
        finally
        {
            _buildDepth--;
        }
        if (_buildDepth == 0) FlushActivation();
        return root;
    }

    public SceneObject Instantiate(Template template, SceneObject? parent = null) =>
        Instantiate(template, parent?.Position ?? Vec3.Zero, parent?.Rotation ?? Quat.Identity, parent);

    /// <summary>Instantiates keeping the template's own local placement under <paramref name="parent"/>.</summary>
    public SceneObject InstantiateLocal(Template template, SceneObject parent)
    {
        using var hubs = Events.Enter();
        _buildDepth++;
        SceneObject root;
        try
        {
            root = CreateObject(template.Name, parent);
            template.Build(root);
        }
        finally { _buildDepth--; }
        if (_buildDepth == 0) FlushActivation();
        return root;
    }

    void FlushActivation()
    {
        // Each flush takes its own batch: an Awake in this batch may instantiate another template, whose
        // tree is then woken (by a nested flush) before that Instantiate returns.
        while (_pendingActivation.Count > 0)
        {
            var batch = _pendingActivation.ToArray();
            _pendingActivation.Clear();
            foreach (var c in batch)
            {
                // Cleared one at a time so the tree wakes in creation order even if an Awake touches a later part.
                c.activationPending = false;
                if (!c.destroyed) RefreshComponentState(c);
            }
        }
    }

    internal void OnComponentAdded(Component c)
    {
        using var hubs = Events.Enter();
        c.registryIndex = _components.Count;
        _components.Add(c);
        if (_buildDepth > 0)
        {
            c.activationPending = true;
            _pendingActivation.Add(c);
        }
        else RefreshComponentState(c);
    }

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);
    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    // ---- Activation ----

    internal void RefreshComponentState(Component c)
    {
        if (c.destroyed) return;
        using var hubs = Events.Enter();
        var o = c.SceneObject;
        if (c.activationPending) return;
        if (o.activeInHierarchy && !c.awoken)
        {
            c.awoken = true;
            c.Awake();
            if (c.destroyed) return;
        }
        bool should = c.Enabled && o.activeInHierarchy && !o.destroyed && c.awoken;
        if (should && !c.enabledState)
        {
            c.enabledState = true;
            c.OnEnable();
            if (!c.started && !c.startQueued && c.enabledState)
            {
                c.startQueued = true;
                _startQueue.Add(c);
            }
        }
        else if (!should && c.enabledState)
        {
            c.enabledState = false;
            c.OnDisable();
        }
    }

    internal void RefreshHierarchy(SceneObject o)
    {
        using var hubs = Events.Enter();
        bool parentActive = o.Parent?.activeInHierarchy ?? true;
        RefreshRecursive(o, parentActive);
    }

    void RefreshRecursive(SceneObject o, bool parentActive)
    {
        bool now = parentActive && o.ActiveSelfRaw && !o.destroyed;
        bool was = o.activeInHierarchy;
        o.SetActiveInHierarchyFlag(now);
        if (was != now)
        {
            var comps = o.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!now) Scheduler.StopAll(c);
                RefreshComponentState(c);
            }
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) RefreshRecursive(children[i], now);
    }

    // ---- Destruction ----

    internal void RequestDestroy(SceneObject o)
    {
        if (o.destroyRequested || o.destroyed) return;
        o.destroyRequested = true;
        _destroyQueue.Add(o);
    }

    /// <summary>Carries out destruction requested so far. The frame loop calls it at the end of every frame; a
    /// host may call it between frames.</summary>
    public void ProcessDestroys() => ProcessDestroys(compact: !InFrame);

    void ProcessDestroys(bool compact)
    {
        using var hubs = Events.Enter();
        int guard = 0;
        while (_destroyQueue.Count > 0 && guard++ < 64)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch)
            {
                if (o.destroyed) continue;
                DisableTree(o);
                DestroyTree(o);
                o.DetachAfterDestroy();
            }
        }
        // Compacting moves components, so it never happens while a frame loop walks the registry.
        if (compact && _holes > 64 && _holes * 4 > _components.Count) CompactRegistry();
    }

    void DisableTree(SceneObject o)
    {
        o.SetActiveInHierarchyFlag(false);
        foreach (var c in o.ComponentList)
        {
            if (c.enabledState)
            {
                c.enabledState = false;
                c.OnDisable();
            }
        }
        foreach (var child in o.ChildList.ToArray()) DisableTree(child);
    }

    void DestroyTree(SceneObject o)
    {
        o.destroyed = true;
        o.destroyRequested = true;
        foreach (var c in o.ComponentList)
        {
            if (c.destroyed) continue;
            bool awoken = c.awoken;
            c.destroyed = true;
            Scheduler.Forget(c);
            if (awoken) c.OnDestroy();
            if (c.registryIndex >= 0 && c.registryIndex < _components.Count && _components[c.registryIndex] == c)
            {
                _components[c.registryIndex] = null;
                _holes++;
            }
        }
        foreach (var child in o.ChildList.ToArray()) DestroyTree(child);
    }

    void CompactRegistry()
    {
        int w = 0;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is null) continue;
            c.registryIndex = w;
            _components[w++] = c;
        }
        _components.RemoveRange(w, _components.Count - w);
        _holes = 0;
    }

    // ---- Frame loop ----

    void ProcessStarts()
    {
        while (_startQueue.Count > 0)
        {
            (_startQueue, _startSwap) = (_startSwap, _startQueue);
            for (int i = 0; i < _startSwap.Count; i++)
            {
                var c = _startSwap[i];
                c.startQueued = false;
                if (c.destroyed || c.started || !c.enabledState) continue;
                c.started = true;
                try { c.Start(); }
                catch (Exception ex) { LogFailure(c, "Start", ex); }
            }
            _startSwap.Clear();
        }
    }

    // A faulty component is named in the log and skipped for the rest of that pass; the frame and every other
    // component go on.
    void LogFailure(Component c, string step, Exception ex) =>
        Log.Error($"{step} of {c.GetType().Name} on '{c.SceneObject.Name}' failed: {ex}");

    /// <summary>Runs one frame of <paramref name="realSeconds"/> length. An exception thrown by a component's Start,
    /// FixedUpdate, Update or LateUpdate is logged with the component and its object and does not stop the frame.</summary>
    public void Frame(float realSeconds)
    {
        using var hubs = Events.Enter();
        InFrame = true;
        try
        {
            int steps = Clock.BeginFrame(realSeconds);
            ProcessStarts();
            for (int s = 0; s < steps; s++)
            {
                Clock.BeginFixedStep();
                try
                {
                    int n = _components.Count;
                    for (int i = 0; i < n; i++)
                    {
                        var c = _components[i];
                        if (c is null || !c.enabledState || !c.started) continue;
                        try { c.FixedUpdate(); }
                        catch (Exception ex) { LogFailure(c, "FixedUpdate", ex); }
                    }
                    Physics.Step(Clock.FixedDeltaTime);
                }
                finally { Clock.EndFixedStep(); }
                ProcessStarts();
            }
            int count = _components.Count;
            for (int i = 0; i < count; i++)
            {
                var c = _components[i];
                if (c is null || !c.enabledState || !c.started) continue;
                try { c.Update(); }
                catch (Exception ex) { LogFailure(c, "Update", ex); }
            }
            Scheduler.RunRoutines();
            Scheduler.RunCalls();
            ProcessStarts();
            count = _components.Count;
            for (int i = 0; i < count; i++)
            {
                var c = _components[i];
                if (c is null || !c.enabledState || !c.started) continue;
                try { c.LateUpdate(); }
                catch (Exception ex) { LogFailure(c, "LateUpdate", ex); }
            }
            Scheduler.RunEndOfFrame();
            ProcessDestroys(compact: true);
        }
        finally { InFrame = false; }
    }

    // ---- Queries ----

    /// <summary>First component of the kind anywhere in the scene (roots in order, depth first).</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetComponentInChildren<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Every live component of the kind, in creation order.</summary>
    public void FindComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components) if (c is T t && !c.destroyed) results.Add(t);
    }

    public List<T> FindComponents<T>() where T : class
    {
        var l = new List<T>();
        FindComponents(l);
        return l;
    }

    /// <summary>First top-level object with that name, or null.</summary>
    public SceneObject? FindRoot(string name)
    {
        foreach (var r in _roots) if (r.Name == name && !r.destroyed) return r;
        return null;
    }
}
