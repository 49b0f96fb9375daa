using Knotless.Engine;

/// <summary>Drives every screen of the game.</summary>
public sealed class UIManager : Component
{
    // TODO(screens): behaviour.
    public void SessionComplete() { }
}
