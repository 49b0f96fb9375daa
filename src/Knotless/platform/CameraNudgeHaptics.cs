using Knotless.Engine;
using Knotless.Engine.Physics;

/// <summary>
/// Haptics for a machine without a rumble device: every pulse becomes a brief shake of the picture. The shake is
/// measured on screen, in shares of the window's shorter side, so it is as visible in a small window as in a large
/// one: "Light" is a clear nudge, "Medium" a stronger one and "Warning" a double shake. No pulse moves the picture
/// more than <see cref="MaxShare"/> of the shorter side, well inside a handle's size on screen, so a tap made
/// during a shake still lands on what the player aimed at (picking uses the camera at rest). The renderer adds
/// <see cref="OffsetFor"/> to the camera position each frame. Time is the scene clock's unscaled time, so a paused
/// game still settles.
/// </summary>
public sealed class CameraNudgeHaptics : IHaptics
{
    /// <summary>Shape of one nudge: peak displacement in shares of the window's shorter side, length in seconds and
    /// the delay of a repeat (0 for none).</summary>
    public readonly record struct NudgeShape(float Amplitude, float Duration, float RepeatDelay);

    public static readonly NudgeShape Light = new(0.009f, 0.14f, 0f);
    public static readonly NudgeShape Medium = new(0.014f, 0.2f, 0f);
    public static readonly NudgeShape Warning = new(0.014f, 0.14f, 0.22f);

    /// <summary>Largest displacement of the picture, in shares of the window's shorter side, however pulses overlap.</summary>
    public const float MaxShare = 0.015f;

    const int Slots = 4;
    const float Frequency = 22f;   // oscillations per second
    // Mostly sideways, a little up and down, on screen.
    static readonly Vec2 ScreenDirection = Vec2.Normalize(new Vec2(1f, 0.35f));

    readonly GameClock _clock;
    readonly NudgeShape[] _shapes = new NudgeShape[Slots];
    readonly double[] _starts = new double[Slots];
    readonly bool[] _used = new bool[Slots];
    int _next;

    public CameraNudgeHaptics(GameClock clock) => _clock = clock;

    /// <summary>Number of pulses played so far.</summary>
    public int PulseCount { get; private set; }

    /// <summary>When set (reduced motion), pulses are counted but never shake the picture.</summary>
    public bool Still { get; set; }

    public void Play(HapticPulse pulse, bool vibrationFallback)
    {
        if (Still)
        {
            PulseCount++;
            return;
        }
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

    /// <summary>Displacement of the picture now, in shares of the window's shorter side along the shake's screen
    /// direction (signed); 0 when no nudge is running. Never larger than <see cref="MaxShare"/>.</summary>
    public float Share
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
            return Math.Clamp(sum, -MaxShare, MaxShare);
        }
    }

    /// <summary>The shake now on a screen of <paramref name="screenSize"/> pixels, in pixels (x right, y down).</summary>
    public Vec2 PixelOffset(Vec2 screenSize)
    {
        float share = Share;
        if (share == 0f) return Vec2.Zero;
        return ScreenDirection * (share * MathF.Min(screenSize.X, screenSize.Y));
    }

    /// <summary>The camera displacement that shifts the picture by <see cref="PixelOffset"/> for things
    /// <paramref name="depth"/> units in front of <paramref name="camera"/> (the island the player looks at); zero
    /// when no nudge is running.</summary>
    public Vec3 OffsetFor(in CameraModel camera, Vec2 screenSize, float depth)
    {
        var px = PixelOffset(screenSize);
        if (px == Vec2.Zero || !(screenSize.Y >= 1f)) return Vec3.Zero;
        float unitsPerPixel = 2f * MathF.Max(0.1f, depth) * MathF.Tan(camera.FieldOfViewY * MathF.PI / 360f) / screenSize.Y;
        // Moving the eye right moves the picture left, and up moves it down.
        return (-camera.ScreenRight * px.X + camera.Up * px.Y) * unitsPerPixel;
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
