using Knotless.Engine;

/// <summary>Turns the player's taps into rope moves.</summary>
public sealed class ControlManager : Component
{
    public bool isTutorialLevel;
    // TODO(gameplay): behaviour.
}
