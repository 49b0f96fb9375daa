using Knotless.Engine;

/// <summary>Turns pulse names ("Warning", "Light", "Medium") into pulses of the scene's <see cref="IHaptics"/>
/// service, unless haptics are switched off. Other names do nothing.</summary>
public sealed class HapticManager : Component
{
    /// <summary>Haptics on. Every start of the game begins with haptics on.</summary>
    public bool vibrate = true;

    IHaptics? _haptics;

    protected internal override void OnEnable()
    {
        EventManager.SubscribeToggleHaptic(Subscriptions, ToggleHaptic);
        EventManager.SubscribePlayHaptic(Subscriptions, PlayHaptic);
    }

    protected internal override void OnDisable()
    {
        UnsubscribeAll();
    }

    public void ToggleHaptic(bool toggle) => vibrate = toggle;

    public void PlayHaptic(string typeOfHaptic)
    {
        if (!vibrate) return;
        if (typeOfHaptic == "Warning") Pulse(HapticPulse.Warning);
        else if (typeOfHaptic == "Light") Pulse(HapticPulse.LightImpact);
        else if (typeOfHaptic == "Medium") Pulse(HapticPulse.MediumImpact);
    }

    void Pulse(HapticPulse pulse)
    {
        _haptics ??= Scene.Services.Get<IHaptics>();
        _haptics?.Play(pulse, vibrationFallback: false);
    }
}
