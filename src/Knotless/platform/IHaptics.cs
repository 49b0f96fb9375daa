/// <summary>The device's haptics facility.</summary>
public interface IHaptics
{
    /// <summary>Plays one pulse. With <paramref name="vibrationFallback"/> false, a device that cannot play that pulse
    /// does nothing rather than falling back to a plain vibration. Never throws.</summary>
    void Play(HapticPulse pulse, bool vibrationFallback);
}
