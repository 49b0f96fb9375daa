using System.Collections;
using Knotless.Engine.Physics;

namespace Knotless.Engine;

/// <summary>
/// Base of every behaviour attached to a <see cref="SceneObject"/>. Lifecycle, in order: Awake (once, when the
/// object is first active), OnEnable, Start (before the first frame the component is active), then every frame
/// FixedUpdate (per physics step), Update and LateUpdate; OnDisable when it or its object is switched off; on
/// destruction (at the end of the frame it was requested in) OnDisable, then OnDestroy.
/// </summary>
public abstract class Component
{
    SceneObject? _object;
    bool _enabled = true;
    internal bool awoken;
    internal bool enabledState;   // OnEnable ran and OnDisable has not yet
    internal bool started;
    internal bool startQueued;
    internal bool activationPending;  // built from a template whose builder has not finished yet
    internal bool destroyed;
    internal int registryIndex = -1;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _object ?? throw new InvalidOperationException("Component is not attached.");
    /// <summary>Alias of <see cref="SceneObject"/> for brevity in game code.</summary>
    public SceneObject gameObject => SceneObject;
    public Scene Scene => SceneObject.Scene;
    public GameClock Clock => SceneObject.Scene.Clock;
    public EngineLog Log => SceneObject.Scene.Log;
    public GameRandom Random => SceneObject.Scene.Random;

    internal void Attach(SceneObject owner) => _object = owner;

    Subscriptions? _subscriptions;

    /// <summary>The record of what this component subscribed to (hub events, notifiers); subscribe through it in
    /// <see cref="OnEnable"/> and drop it all with <see cref="UnsubscribeAll"/> in <see cref="OnDisable"/>.</summary>
    protected Subscriptions Subscriptions => _subscriptions ??= new Subscriptions();

    /// <summary>Removes every subscription recorded in <see cref="Subscriptions"/>.</summary>
    protected void UnsubscribeAll() => _subscriptions?.UnsubscribeAll();

    /// <summary>Whether the component wants to run; it runs only while its object is also active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _object?.Scene.RefreshComponentState(this);
        }
    }

    /// <summary>True while OnEnable has run and OnDisable has not (enabled and active in the hierarchy).</summary>
    public bool IsActiveAndEnabled => enabledState;
    public bool IsDestroyed => destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Trigger reports from the physics step: another collider entered, stays in, or left a volume
    /// that overlaps one of this object's colliders.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    // ---- Component look-ups (delegate to the object) ----
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>() where T : class => SceneObject.GetComponentInChildren<T>();
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    // ---- Frame routines ----
    /// <summary>Starts a routine on this component. The first step runs at once, up to its first yield.</summary>
    public FrameRoutine StartRoutine(IEnumerator routine) => SceneObject.Scene.Scheduler.Start(this, routine);
    /// <summary>Stops one routine of this component (no effect if it has finished).</summary>
    public void StopRoutine(FrameRoutine? routine) { if (routine is not null) SceneObject.Scene.Scheduler.Stop(routine); }
    /// <summary>Stops every routine running on this component.</summary>
    public void StopAllRoutines() => _object?.Scene.Scheduler.StopAll(this);

    // ---- Delayed calls by name ----
    // The methods a delayed call can reach, by name. Each component lists its own in its constructor, so the
    // calls need no reflection and work the same in a trimmed, ahead-of-time compiled build.
    List<(string Name, Action Method)>? _namedCalls;

    /// <summary>Lets <see cref="Invoke"/> call <paramref name="method"/> under <paramref name="methodName"/> (by
    /// convention the method's own name, given with <c>nameof</c>). Call it from the component's constructor. A later
    /// registration under the same name replaces the earlier one, so a derived class can take over a base class's
    /// name.</summary>
    /// <exception cref="ArgumentException">The name is empty.</exception>
    protected void RegisterNamedCall(string methodName, Action method)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        ArgumentNullException.ThrowIfNull(method);
        _namedCalls ??= new List<(string, Action)>(1);
        for (int i = 0; i < _namedCalls.Count; i++)
        {
            if (_namedCalls[i].Name != methodName) continue;
            _namedCalls[i] = (methodName, method);
            return;
        }
        _namedCalls.Add((methodName, method));
    }

    /// <summary>The method registered under <paramref name="methodName"/>, or null when there is none.</summary>
    internal Action? FindNamedCall(string methodName)
    {
        if (_namedCalls is null) return null;
        for (int i = 0; i < _namedCalls.Count; i++)
            if (_namedCalls[i].Name == methodName) return _namedCalls[i].Method;
        return null;
    }

    /// <summary>Schedules the method registered under <paramref name="methodName"/> (see
    /// <see cref="RegisterNamedCall"/>) to run once after <paramref name="delaySeconds"/> of game time. An unknown name
    /// logs a warning that the method "could not be found" and schedules nothing.</summary>
    public void Invoke(string methodName, float delaySeconds) => SceneObject.Scene.Scheduler.Invoke(this, methodName, delaySeconds);
    /// <summary>True when a delayed call of that name is pending on this component.</summary>
    public bool IsInvoking(string methodName) => _object is not null && _object.Scene.Scheduler.IsInvoking(this, methodName);
    /// <summary>Cancels every pending delayed call of that name on this component.</summary>
    public void CancelInvoke(string methodName) => _object?.Scene.Scheduler.CancelInvoke(this, methodName);
    /// <summary>Cancels every pending delayed call on this component.</summary>
    public void CancelInvoke() => _object?.Scene.Scheduler.CancelInvoke(this, null);

    /// <summary>Requests destruction of an object; it takes effect at the end of the current frame.</summary>
    public static void Destroy(SceneObject? obj) => obj?.Destroy();
}
