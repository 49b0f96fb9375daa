using Knotless.Engine;

/// <summary>Events of the development mode: rope-shape capture and the mode switch. Same rules as <see cref="EventManager"/>.</summary>
public sealed partial class DevelopmentEvents : Component
{
    public delegate void SendParticles();
    public delegate void GetRopeParticles(SceneObject rope);
    public delegate void DevelopmentMode(bool developmentModeOn);

    public static event SendParticles? SendParticlesEvent;
    public static event GetRopeParticles? GetParticlesEvent;
    public static event DevelopmentMode? DevelopmentModeEvent;

    public static void OnSendParticles() => SendParticlesEvent?.Invoke();
    public static void OnGetRopeParticles(SceneObject rope) => GetParticlesEvent?.Invoke(rope);
    public static void OnDevelopmentMode(bool developmentModeOn) => DevelopmentModeEvent?.Invoke(developmentModeOn);
}
