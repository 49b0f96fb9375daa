namespace Knotless.Engine.Animation;

/// <summary>
/// An animation controller with boolean parameters set by name and a small state machine: each state has an entry
/// condition over the parameters; the first state (in order of <see cref="AddState"/>) whose condition holds is the
/// current one. Entering and leaving a state calls the hooks attached to it. State time runs in game time.
/// </summary>
public sealed class Animator : Component
{
    // Parameter names are interned once into process-wide ids, so per-frame readers index an array instead of
    // looking names up.
    static readonly Dictionary<string, int> ParameterIds = new(StringComparer.Ordinal);
    static readonly List<string> ParameterNames = new();

    bool[] _values = new bool[8];
    bool[] _present = new bool[8];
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

    /// <summary>The id of a parameter name, the same for every animator of the process; cache it for per-frame use.</summary>
    public static int ParameterId(string name)
    {
        lock (ParameterIds)
        {
            if (!ParameterIds.TryGetValue(name, out int id))
            {
                id = ParameterNames.Count;
                ParameterNames.Add(name);
                ParameterIds.Add(name, id);
            }
            return id;
        }
    }

    public void SetBool(string name, bool value) => SetBool(ParameterId(name), value);
    public bool GetBool(string name) => GetBool(ParameterId(name));

    /// <summary>Sets a parameter by its <see cref="ParameterId"/>.</summary>
    public void SetBool(int id, bool value)
    {
        if (id >= _values.Length)
        {
            int size = Math.Max(id + 1, _values.Length * 2);
            Array.Resize(ref _values, size);
            Array.Resize(ref _present, size);
        }
        _values[id] = value;
        _present[id] = true;
    }

    /// <summary>Reads a parameter by its <see cref="ParameterId"/>; false when it was never set.</summary>
    public bool GetBool(int id) => (uint)id < (uint)_values.Length && _values[id];

    /// <summary>Every parameter set so far with its value (a fresh snapshot; not for per-frame use).</summary>
    public IReadOnlyDictionary<string, bool> Parameters
    {
        get
        {
            var d = new Dictionary<string, bool>(StringComparer.Ordinal);
            lock (ParameterIds)
                for (int i = 0; i < _present.Length && i < ParameterNames.Count; i++)
                    if (_present[i]) d[ParameterNames[i]] = _values[i];
            return d;
        }
    }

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
