using Knotless.Engine;

/// <summary>
/// Haptics for a machine without a rumble device: every pulse becomes a brief shake of the camera. The renderer adds
/// <see cref="Offset"/> to the camera position each frame. "Light" is a small nudge, "Medium" a larger one and
/// "Warning" a double shake. Time is the scene clock's unscaled time, so a paused game still settles.
/// </summary>
public sealed class CameraNudgeHaptics : IHaptics
{
    /// <summary>Shape of one nudge: peak displacement in world units, length in seconds and the delay of a repeat
    /// (0 for none).</summary>
    public readonly record struct NudgeShape(float Amplitude, float Duration, float RepeatDelay);

    public static readonly NudgeShape Light = new(0.05f, 0.12f, 0f);
    public static readonly NudgeShape Medium = new(0.12f, 0.2f, 0f);
    public static readonly NudgeShape Warning = new(0.1f, 0.14f, 0.22f);

    const int Slots = 4;
    const float Frequency = 22f;   // oscillations per second
    static readonly Vec3 Direction = Vec3.Normalize(new Vec3(1f, 0.35f, 0f));

    readonly GameClock _clock;
    readonly NudgeShape[] _shapes = new NudgeShape[Slots];
    readonly double[] _starts = new double[Slots];
    readonly bool[] _used = new bool[Slots];
    int _next;

    public CameraNudgeHaptics(GameClock clock) => _clock = clock;

    /// <summary>Number of pulses played so far.</summary>
    public int PulseCount { get; private set; }

    public void Play(HapticPulse pulse, bool vibrationFallback)
    {
        NudgeShape shape = pulse switch
        {
            HapticPulse.LightImpact => Light,
            HapticPulse.MediumImpact => Medium,
            _ => Warning,
        };
        // Overlapping pulses add up; the oldest slot is reused when all are busy.
        _shapes[_next] = shape;
        _starts[_next] = _clock.UnscaledTime;
        _used[_next] = true;
        _next = (_next + 1) % Slots;
        PulseCount++;
    }

    /// <summary>Camera displacement now, in world units; zero when no nudge is running.</summary>
    public Vec3 Offset
    {
        get
        {
            double now = _clock.UnscaledTime;
            float sum = 0f;
            for (int i = 0; i < Slots; i++)
            {
                if (!_used[i]) continue;
                var s = _shapes[i];
                float t = (float)(now - _starts[i]);
                float total = s.RepeatDelay > 0f ? s.RepeatDelay + s.Duration : s.Duration;
                if (t >= total) { _used[i] = false; continue; }
                sum += Shake(s, t);
                if (s.RepeatDelay > 0f && t >= s.RepeatDelay) sum += Shake(s, t - s.RepeatDelay);
            }
            return sum == 0f ? Vec3.Zero : Direction * sum;
        }
    }

    /// <summary>True while a nudge is still moving the camera.</summary>
    public bool IsActive
    {
        get
        {
            double now = _clock.UnscaledTime;
            for (int i = 0; i < Slots; i++)
            {
                if (!_used[i]) continue;
                var s = _shapes[i];
                float total = s.RepeatDelay > 0f ? s.RepeatDelay + s.Duration : s.Duration;
                if (now - _starts[i] < total) return true;
            }
            return false;
        }
    }

    static float Shake(NudgeShape s, float t)
    {
        if (t < 0f || t >= s.Duration) return 0f;
        float fade = 1f - t / s.Duration;
        return s.Amplitude * fade * fade * MathF.Sin(2f * MathF.PI * Frequency * t);
    }
}
