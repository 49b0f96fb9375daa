using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>On the development panel: switches development mode from the panel's toggle.</summary>
public sealed class ChangeIsland : Component
{
    /// <summary>Bound to the development-mode toggle; announces the toggle's on state.</summary>
    public void TurnDevelpmentModeOn(UiToggle toggle) => DevelopmentEvents.OnDevelopmentMode(toggle.isOn);

    /// <summary>The same for any toggle state (a key or a script in place of the widget).</summary>
    public void TurnDevelpmentModeOn(IToggleWidget toggle) => DevelopmentEvents.OnDevelopmentMode(toggle.IsOn);
}
