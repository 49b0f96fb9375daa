/// <summary>Haptics that remember every pulse request, in order (tests and headless runs).</summary>
public sealed class RecordingHaptics : IHaptics
{
    readonly List<(HapticPulse Pulse, bool VibrationFallback)> _pulses = new();

    public IReadOnlyList<(HapticPulse Pulse, bool VibrationFallback)> Pulses => _pulses;

    public void Play(HapticPulse pulse, bool vibrationFallback) => _pulses.Add((pulse, vibrationFallback));

    public void Clear() => _pulses.Clear();
}
