namespace Knotless.Engine;

/// <summary>Frame and physics time of a scene. The host feeds real frame lengths; everything else reads this.</summary>
public sealed class GameClock
{
    /// <summary>Length of one physics step in seconds of game time.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Most physics steps run in one frame; time beyond that is dropped so a stall cannot spiral.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    /// <summary>Longest frame counted as game time (a longer frame is clamped).</summary>
    public float MaxDeltaTime { get; set; } = 0.25f;

    /// <summary>Global time scale: 0 stops game time and physics; frames still run.</summary>
    public float TimeScale { get => _timeScale; set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value; }
    float _timeScale = 1f;

    /// <summary>Game time elapsed this frame (scaled). Inside a physics step it reads the step length.</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Game time since the scene started (scaled), in seconds.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    /// <summary>Game time at the current physics step.</summary>
    public double FixedTime { get; private set; }
    public long FrameCount { get; private set; }
    public long FixedStepCount { get; private set; }
    /// <summary>True while a physics step runs.</summary>
    public bool InFixedStep { get; internal set; }

    double _accumulator;
    float _frameDelta;

    /// <summary>Advances the clock by one frame of <paramref name="realSeconds"/> and returns how many physics steps to run.</summary>
    internal int BeginFrame(float realSeconds)
    {
        if (!(realSeconds >= 0f)) realSeconds = 0f;
        UnscaledDeltaTime = realSeconds;
        UnscaledTime += realSeconds;
        _frameDelta = MathF.Min(realSeconds, MaxDeltaTime) * _timeScale;
        DeltaTime = _frameDelta;
        Time += _frameDelta;
        FrameCount++;
        _accumulator += _frameDelta;
        int steps = 0;
        float fixedDt = FixedDeltaTime;
        while (_accumulator >= fixedDt - 1e-7 && steps < MaxFixedStepsPerFrame)
        {
            _accumulator -= fixedDt;
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame && _accumulator > fixedDt) _accumulator = 0;
        if (_accumulator < 0) _accumulator = 0;
        return steps;
    }

    internal void BeginFixedStep()
    {
        InFixedStep = true;
        DeltaTime = FixedDeltaTime;
        FixedTime += FixedDeltaTime;
        FixedStepCount++;
    }

    internal void EndFixedStep()
    {
        InFixedStep = false;
        DeltaTime = _frameDelta;
    }
}
