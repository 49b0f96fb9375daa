using Knotless.Engine;

namespace Knotless.Desktop.Host;

/// <summary>What the window drives: one scene plus the few game actions bound to keys.</summary>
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
}
