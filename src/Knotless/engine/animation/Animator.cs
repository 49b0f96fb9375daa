namespace Knotless.Engine.Animation;

/// <summary>
/// An animation controller with boolean parameters set by name and a small state machine: each state has an entry
/// condition over the parameters; the first state (in order of <see cref="AddState"/>) whose condition holds is the
/// current one. Entering and leaving a state calls the hooks attached to it. State time runs in game time.
/// </summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    readonly List<State> _states = new();
    int _current = -1;

    sealed class State
    {
        public required string Name;
        public required Func<Animator, bool> When;
        public readonly List<StateMachineBehaviour> Hooks = new();
    }

    /// <summary>Name of the current state ("" when the animator has no states).</summary>
    public string CurrentState => _current >= 0 ? _states[_current].Name : "";
    /// <summary>Game seconds spent in the current state.</summary>
    public float StateTime { get; private set; }

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out bool v) && v;
    public IReadOnlyDictionary<string, bool> Parameters => _bools;

    /// <summary>Adds a state with its entry condition; the condition is tested in order every frame.</summary>
    public void AddState(string name, Func<Animator, bool> when, params StateMachineBehaviour[] hooks)
    {
        var s = new State { Name = name, When = when };
        s.Hooks.AddRange(hooks);
        _states.Add(s);
    }

    protected internal override void Update()
    {
        int next = -1;
        for (int i = 0; i < _states.Count; i++) if (_states[i].When(this)) { next = i; break; }
        if (next != _current)
        {
            if (_current >= 0) foreach (var h in _states[_current].Hooks) h.OnStateExit(this, _states[_current].Name);
            _current = next;
            StateTime = 0f;
            if (_current >= 0) foreach (var h in _states[_current].Hooks) h.OnStateEnter(this, _states[_current].Name);
        }
        else StateTime += Clock.DeltaTime;
    }
}
