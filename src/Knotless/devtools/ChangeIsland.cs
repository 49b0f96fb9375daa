using Knotless.Engine;

/// <summary>On the development panel: switches development mode from the panel's toggle.</summary>
public sealed class ChangeIsland : Component
{
    /// <summary>Bound to the development-mode toggle; announces the toggle's on state.</summary>
    public void TurnDevelpmentModeOn(IToggleWidget toggle) => DevelopmentEvents.OnDevelopmentMode(toggle.IsOn);
}
