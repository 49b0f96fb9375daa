using Knotless.Engine;

namespace Knotless.Tests.Engine;

/// <summary>Test component that writes every lifecycle call as "Id.Event" into a shared list and can run an
/// action at any of them.</summary>
public sealed class Recorder : Component
{
    public List<string> Calls = new();
    public string Id = "?";
    public Dictionary<string, Action<Recorder>> Do = new();

    void Rec(string e)
    {
        Calls.Add(Id + "." + e);
        if (Do.TryGetValue(e, out var action)) action(this);
    }

    protected internal override void Awake() => Rec("Awake");
    protected internal override void OnEnable() => Rec("OnEnable");
    protected internal override void Start() => Rec("Start");
    protected internal override void FixedUpdate() => Rec("FixedUpdate");
    protected internal override void Update() => Rec("Update");
    protected internal override void LateUpdate() => Rec("LateUpdate");
    protected internal override void OnDisable() => Rec("OnDisable");
    protected internal override void OnDestroy() => Rec("OnDestroy");

    public Recorder()
    {
        RegisterNamedCall(nameof(Ping), Ping);
        RegisterNamedCall(nameof(Pong), Pong);
    }

    /// <summary>Target of delayed calls by name.</summary>
    void Ping() => Rec("Ping");
    void Pong() => Rec("Pong");

    /// <summary>Adds a recorder to <paramref name="o"/>; its Awake/OnEnable go to <paramref name="calls"/> at once.</summary>
    public static Recorder On(SceneObject o, string id, List<string> calls) => o.AddComponent(new Recorder { Id = id, Calls = calls });
}
