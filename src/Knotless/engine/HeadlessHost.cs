namespace Knotless.Engine;

/// <summary>Runs a scene without a window from a manual clock: every frame is as long as the caller says. A frame
/// longer than <see cref="GameClock.MaxDeltaTime"/> (0.25 s) counts as that much game time, as a stall would, so
/// pass long spans to <see cref="RunFor"/> rather than to one <see cref="Step"/>.</summary>
public sealed class HeadlessHost
{
    public const float DefaultFrame = 1f / 60f;

    public HeadlessHost(Scene? scene = null) => Scene = scene ?? new Scene();

    public Scene Scene { get; }
    public GameClock Clock => Scene.Clock;

    /// <summary>Runs one frame.</summary>
    public void Step(float seconds = DefaultFrame) => Scene.Frame(seconds);

    /// <summary>Runs frames of <paramref name="frame"/> seconds until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds, float frame = DefaultFrame)
    {
        int frames = (int)MathF.Ceiling(seconds / frame - 1e-4f);
        for (int i = 0; i < frames; i++) Scene.Frame(frame);
    }

    /// <summary>Runs frames until the condition holds or <paramref name="maxSeconds"/> pass; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float frame = DefaultFrame)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / frame);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Scene.Frame(frame);
        }
        return condition();
    }
}
