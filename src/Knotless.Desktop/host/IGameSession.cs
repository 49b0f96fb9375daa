using Knotless.Engine;

namespace Knotless.Desktop.Host;

/// <summary>What the window drives: one scene plus the few game actions bound to keys and the layers drawn over it.</summary>
public interface IGameSession
{
    Scene Scene { get; }

    /// <summary>Restarts the current level (key R).</summary>
    void Restart();

    /// <summary>Escape was pressed: close the open menu and return true, or return false to let the window quit.</summary>
    bool HandleEscape();

    /// <summary>The player's settings store, where the window also keeps its size and place; null for none.</summary>
    ISettingsStore? Store { get; }

    /// <summary>Short line drawn in a corner of the window, or "".</summary>
    string Caption { get; }

    /// <summary>The window exists: load what needs it (fonts, textures).</summary>
    void WindowOpened() { }

    /// <summary>Once per frame, after the window polled its events and before the scene's frame.</summary>
    void FrameStarted() { }

    /// <summary>Opens or closes the development panel (key F1); nothing for a session without one.</summary>
    void ToggleDevelopmentPanel() { }

    /// <summary>Displacement added to the camera when drawing (a haptic nudge); zero for none.</summary>
    Vec3 CameraShake => Vec3.Zero;

    /// <summary>Draws the screens over the 3D picture.</summary>
    void DrawScreens() { }

    /// <summary>Whether the pointer at this window point is over a screen widget (taps there do not reach the level).</summary>
    bool IsPointerOverUi(Vec2 point) => false;

    /// <summary>True when the session feeds the scene's input itself (the bot plays): the host then leaves the scene's
    /// input source alone and real pointer input does not reach the game.</summary>
    bool DrivesInput => false;

    /// <summary>Once per frame, right before the scene's frame (screen size and camera fit already set).</summary>
    void BeforeSceneFrame() { }

    /// <summary>The exit code once the session has finished on its own (the bot played every level), else null.</summary>
    int? Finished => null;

    /// <summary>True while a level loads behind the loading cover (for the --measure report); false for a session
    /// with no levels.</summary>
    bool Loading => false;

    /// <summary>The window is about to close: free what needs it.</summary>
    void WindowClosing() { }
}
