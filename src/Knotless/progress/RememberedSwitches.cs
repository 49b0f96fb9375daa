using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>
/// Keeps the sound and haptics switches across runs in the settings store, under <see cref="SoundKey"/> and
/// <see cref="HapticsKey"/> (1 on, 0 off; a missing key is on). At start it sets both switches to the stored values
/// and raises the switch events so the sound and haptic players follow; every change of a switch is written at
/// once. A stored value other than 0 or 1 is read as on, with a warning naming its key. Sits on the shared
/// controller object.
/// </summary>
public sealed class RememberedSwitches : Component
{
    public const string SoundKey = "soundOn";
    public const string HapticsKey = "hapticsOn";

    /// <summary>The settings panel's switches; either may be null.</summary>
    public UiToggle? soundToggle, hapticToggle;

    ISettingsStore? _store;

    protected internal override void OnEnable()
    {
        EventManager.SubscribeToggleSound(Subscriptions, RememberSound);
        EventManager.SubscribeToggleHaptic(Subscriptions, RememberHaptics);
    }

    protected internal override void OnDisable()
    {
        UnsubscribeAll();
    }

    protected internal override void Start()
    {
        _store = SettingsStoreAccess.For(Scene);
        bool sound = Read(SoundKey), haptics = Read(HapticsKey);
        if (soundToggle is not null)
        {
            soundToggle.isOn = sound;
            // The switch shows its muted mark while sound is off, as a press on it does.
            if (soundToggle.targetGraphic is not null) soundToggle.targetGraphic.Enabled = !sound;
        }
        if (hapticToggle is not null) hapticToggle.isOn = haptics;
        EventManager.OnToggleSound(sound);
        EventManager.OnToggleHaptic(haptics);
    }

    bool Read(string key)
    {
        int v = _store!.GetInt(key, 1);
        if (v is 0 or 1) return v == 1;
        Log.Warning($"Settings key '{key}' holds {v}; read as on.");
        return true;
    }

    void RememberSound(bool on) => Write(SoundKey, on);

    void RememberHaptics(bool on) => Write(HapticsKey, on);

    void Write(string key, bool on)
    {
        var store = _store ??= SettingsStoreAccess.For(Scene);
        int v = on ? 1 : 0;
        // Writing only on a change keeps a fresh install's settings file unwritten until a switch is used.
        if (store.HasKey(key) ? store.GetInt(key, 1) == v : on) return;
        store.SetInt(key, v);
    }
}
