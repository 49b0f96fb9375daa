using Knotless.Engine;
using Raylib_cs;

namespace Knotless.Desktop.Audio;

/// <summary>
/// The desktop's feedback services for a game scene: Raylib audio (silent without a device), haptics as a camera
/// nudge, the analytics file sink in the data folder, a local social client fed by the window's focus and minimised
/// state, and the app version. Create it before the scene's components; call <see cref="Update"/> once per frame after
/// the window has polled its events, and dispose it when the window closes.
/// </summary>
public sealed class DesktopFeedback : IDisposable
{
    readonly RaylibAudioPlayer? _device;
    bool _disposed;

    public DesktopFeedback(Scene scene, string? dataFolder = null)
    {
        Audio = RaylibAudioPlayer.Open(scene.Log, out _device);
        _device?.Preload(PreloadClips());
        Haptics = new CameraNudgeHaptics(scene.Clock);
        var log = scene.Log;
        Analytics = new JsonlAnalyticsSink(dataFolder ?? DataDirectory.Resolve(), () => DateTimeOffset.UtcNow, () => Environment.TickCount64, l => log.Warning(l));
        Social = new LocalSocialClient();
        scene.Services.Set(Audio);
        scene.Services.Set<IHaptics>(Haptics);
        scene.Services.Set<IAnalyticsClient>(Analytics);
        scene.Services.Set<ISocialClient>(Social);
        scene.Services.Set<IAppInfo>(AppInfo.FromAssembly());
    }

    public IAudioPlayer Audio { get; }
    /// <summary>The camera nudge; the renderer adds <see cref="CameraNudgeHaptics.Offset"/> to the camera position.</summary>
    public CameraNudgeHaptics Haptics { get; }
    public JsonlAnalyticsSink Analytics { get; }
    public LocalSocialClient Social { get; }

    static IEnumerable<SoundClip> PreloadClips()
    {
        foreach (var c in ClipSynth.CreateAudioClips()) if (c.audioClip is not null) yield return c.audioClip;
    }

    /// <summary>Feeds the window's focus and minimised state to the social client (hiding the game pauses it).</summary>
    public void Update()
    {
        if (_disposed || !Raylib.IsWindowReady()) return;
        Social.SetWindowState(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Analytics.Dispose();
        _device?.Dispose();
    }
}
