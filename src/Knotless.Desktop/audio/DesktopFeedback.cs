using Knotless.Engine;
using Raylib_cs;

namespace Knotless.Desktop.Audio;

/// <summary>
/// The desktop's feedback services for a game scene: Raylib audio (silent without a device), haptics as a camera
/// nudge, the analytics file sink in the data folder, a local social client fed by the window's focus and minimised
/// state, and the app version. Use: create it on the scene before the game is built (the services must be there when
/// the components wake), call <see cref="Attach"/> after the game (and its screens) are built, call
/// <see cref="Update"/> once per frame after the window has polled its events (F1 opens and closes the development
/// panel), add <see cref="CameraNudgeHaptics.OffsetFor"/> of <see cref="Haptics"/> to the camera position when drawing,
/// and dispose it when the window closes.
/// </summary>
public sealed class DesktopFeedback : IDisposable
{
    readonly RaylibAudioPlayer? _device;
    readonly Scene _scene;
    readonly bool _followWindow;
    DevelopmentPanel? _panel;
    bool _disposed;

    /// <param name="scene">The game scene the services are registered on.</param>
    /// <param name="dataFolder">Folder of analytics.jsonl; the player's data folder when null.</param>
    /// <param name="followWindowState">Report the window's focus and minimised state, so hiding the window pauses the
    /// game. Scripted and screenshot runs (often in a window that never has focus) pass false.</param>
    /// <param name="analyticsFile">Write progression events to analytics.jsonl; false keeps them in memory (runs that
    /// leave the player's files alone: autoplay, a level chosen on the command line).</param>
    public DesktopFeedback(Scene scene, string? dataFolder = null, bool followWindowState = true, bool analyticsFile = true)
    {
        _scene = scene;
        _followWindow = followWindowState;
        Audio = RaylibAudioPlayer.Open(scene.Log, out _device);
        _device?.Preload(PreloadClips());
        Haptics = new CameraNudgeHaptics(scene.Clock);
        var log = scene.Log;
        if (analyticsFile)
            Analytics = AnalyticsFile = new JsonlAnalyticsSink(dataFolder ?? DataDirectory.Resolve(), () => DateTimeOffset.UtcNow, () => Environment.TickCount64, l => log.Warning(l));
        else Analytics = new RecordingAnalyticsClient();
        Social = new LocalSocialClient();
        scene.Services.Set(Audio);
        scene.Services.Set<IHaptics>(Haptics);
        scene.Services.Set(Analytics);
        scene.Services.Set<ISocialClient>(Social);
        scene.Services.Set<IAppInfo>(AppInfo.FromAssembly());
    }

    public IAudioPlayer Audio { get; }
    /// <summary>The camera nudge; the renderer adds <see cref="CameraNudgeHaptics.OffsetFor"/> to the camera position.</summary>
    public CameraNudgeHaptics Haptics { get; }
    /// <summary>Where progression events go: the analytics file, or memory for a run that leaves the player's files alone.</summary>
    public IAnalyticsClient Analytics { get; }
    /// <summary>The analytics file's writer; null when events stay in memory.</summary>
    public JsonlAnalyticsSink? AnalyticsFile { get; }
    public LocalSocialClient Social { get; }

    static IEnumerable<SoundClip> PreloadClips()
    {
        foreach (var c in ClipSynth.CreateAudioClips()) if (c.audioClip is not null) yield return c.audioClip;
    }

    /// <summary>Finds the development panel of the built game, gives it its widgets on the screens' canvas when it has
    /// none yet, and opens it when <paramref name="developmentSwitch"/> (the --dev option) is set.</summary>
    public DevelopmentPanel? Attach(bool developmentSwitch)
    {
        _panel = _scene.FindComponent<DevelopmentPanel>();
        if (_panel is null) return null;
        if (_panel.view is null && _scene.FindComponent<Knotless.Engine.UI.UiCanvas>() is { } canvas)
            DevelopmentPanelView.Build(canvas.SceneObject, _panel);
        if (developmentSwitch) _panel.Open(true);
        return _panel;
    }

    /// <summary>Feeds the window's focus and minimised state to the social client (hiding the game pauses it) and
    /// toggles the development panel on F1.</summary>
    public void Update()
    {
        if (_disposed || !Raylib.IsWindowReady()) return;
        if (_followWindow) Social.SetWindowState(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
        if (Raylib.IsKeyPressed(KeyboardKey.F1)) _panel?.Toggle();
    }

    /// <summary>Opens or closes the development panel, as F1 does.</summary>
    public void ToggleDevelopmentPanel() => _panel?.Toggle();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        AnalyticsFile?.Dispose();
        _device?.Dispose();
    }
}
