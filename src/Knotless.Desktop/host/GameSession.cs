using Knotless.Desktop.Audio;
using Knotless.Desktop.UI;
using Knotless.Engine;

namespace Knotless.Desktop.Host;

/// <summary>
/// The game itself as the window's session: the scene built from the shipped content with the player's settings
/// store. Restart (R) and Escape go through the screens, as their buttons do.
/// </summary>
public sealed class GameSession : IGameSession, IDisposable
{
    readonly GameSceneObjects _objects;
    readonly DesktopFeedback _feedback;
    readonly UiRenderer _screens = new();
    bool _screensLoaded;

    /// <param name="content">Loaded levels, palette and rope shapes (at least one level).</param>
    /// <param name="store">Where progress is kept; the host registers it before the scene is built.</param>
    /// <param name="followWindowState">Pause the game while the window is hidden; off for scripted runs, whose window may never have focus.</param>
    /// <param name="development">Open the development panel at start.</param>
    public GameSession(GameContent content, ISettingsStore store, bool followWindowState, bool development)
    {
        Scene = new Scene();
        Scene.Services.Set(store);
        Store = store;
        // Sound, haptics, analytics and the social client must be registered before the game's components wake.
        _feedback = new DesktopFeedback(Scene, followWindowState: followWindowState);
        _objects = GameSceneBuilder.Build(Scene, content, developmentPanelOpen: development);
        _feedback.Attach(development);
    }

    public Scene Scene { get; }
    public ISettingsStore? Store { get; }
    public GameSceneObjects Objects => _objects;

    public string Caption => "";

    /// <summary>Names the session in measurements.</summary>
    public override string ToString() => "game";

    public void Restart() => _objects.UIManager.ResetGame();

    public void WindowOpened()
    {
        _screens.Load();
        _screensLoaded = true;
    }

    public void FrameStarted() => _feedback.Update();

    public Vec3 CameraShake => _feedback.Haptics.Offset;

    public void DrawScreens() => _screens.Draw(Scene);

    public bool IsPointerOverUi(Vec2 point) => UiRenderer.IsPointerOverUi(Scene, point);

    public void WindowClosing()
    {
        if (_screensLoaded) _screens.Unload();
        _screensLoaded = false;
    }

    public void Dispose()
    {
        WindowClosing();
        _feedback.Dispose();
    }

    public bool HandleEscape()
    {
        var ui = _objects.UIManager;
        if (ui.settings is { ActiveSelf: true } settings)
        {
            settings.SetActive(false);
            return true;
        }
        bool inMenu = ui.mainMenu is { ActiveInHierarchy: true } || ui.startScreen is { ActiveInHierarchy: true };
        if (!inMenu && ui.mainMenu is not null)
        {
            ui.BackToMainMenu();
            return true;
        }
        return false;
    }

    /// <summary>
    /// Loads the shipped content and opens the session. With <paramref name="level"/> the game starts on that level
    /// (0 is the first) in a fresh in-memory player record, so a test or preview run leaves the stored progress alone.
    /// Returns null with a message when there is nothing to play.
    /// </summary>
    public static GameSession? Open(int level, bool followWindowState, bool development, out string problem)
    {
        problem = "";
        var content = GameContent.Load();
        if (!content.HasLevels)
        {
            problem = "no playable level: " + string.Join("; ", content.Errors);
            return null;
        }
        if (level >= content.Levels.Count)
        {
            problem = $"--level {level}: there are only {content.Levels.Count} levels (0 to {content.Levels.Count - 1})";
            return null;
        }
        ISettingsStore store;
        if (level >= 0)
        {
            var memory = new MemorySettingsStore();
            memory.SetInt(PlayerSO.CurrentLevelKey, level);
            store = memory;
        }
        else store = FileSettingsStore.OpenDefault();
        return new GameSession(content, store, followWindowState, development);
    }
}
