using Knotless.Engine;

/// <summary>
/// Counts what the stats page shows beside the stars: hints bought, undos made and the time played, the game time
/// that passes while a level's screen shows. Kept in the settings store (<see cref="HintsKey"/>, <see cref="UndosKey"/>,
/// <see cref="SecondsKey"/>, whole seconds): counts at once, time every <see cref="FlushSeconds"/> of play, at a
/// level's end and when the counter stops. Sits on the shared controller object after the
/// <see cref="HintManager"/> and the <see cref="MoveUndo"/>, whose notifications it counts.
/// </summary>
public sealed class PlayStats : Component
{
    public const string HintsKey = "statsHintsUsed";
    public const string UndosKey = "statsUndosUsed";
    public const string SecondsKey = "statsSecondsPlayed";
    /// <summary>Game seconds of play kept in memory before they are written.</summary>
    public const float FlushSeconds = 30f;

    UIManager? _ui;
    ISettingsStore? _store;
    double _pending;

    ISettingsStore Store => _store ??= SettingsStoreAccess.For(Scene);

    /// <summary>Hints bought over all play.</summary>
    public int HintsUsed => Read(HintsKey);
    /// <summary>Undos made over all play.</summary>
    public int UndosUsed => Read(UndosKey);
    /// <summary>Whole seconds played, those not yet written included.</summary>
    public long SecondsPlayed => Read(SecondsKey) + (long)_pending;

    int Read(string key) => Math.Max(0, Store.GetInt(key, 0));

    protected internal override void OnEnable()
    {
        GetComponent<HintManager>()?.HintBought.Subscribe(Subscriptions, _ => Add(HintsKey));
        GetComponent<MoveUndo>()?.Undone.Subscribe(Subscriptions, _ => Add(UndosKey));
        EventManager.SubscribeEndLevel(Subscriptions, OnEndLevel);
    }

    protected internal override void OnDisable()
    {
        UnsubscribeAll();
        Flush();
    }

    void Add(string key) => Store.SetInt(key, (int)Math.Min(int.MaxValue, (long)Read(key) + 1));

    void OnEndLevel(int level) => Flush();

    protected internal override void Update()
    {
        _ui ??= GetComponent<UIManager>();
        if (_ui?.gameScreen is not { ActiveInHierarchy: true }) return;
        _pending += Clock.DeltaTime;
        if (_pending >= FlushSeconds) Flush();
    }

    /// <summary>Writes the whole seconds played since the last write; the fraction waits for the next.</summary>
    public void Flush()
    {
        int whole = (int)_pending;
        if (whole <= 0) return;
        _pending -= whole;
        Store.SetInt(SecondsKey, (int)Math.Min(int.MaxValue, (long)Read(SecondsKey) + whole));
    }
}
