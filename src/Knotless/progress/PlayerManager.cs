using Knotless.Engine;

/// <summary>Owns the player record.</summary>
public sealed class PlayerManager : Component
{
    public PlayerSO playerInfo = new();

    // TODO(progress): behaviour.
    public void UpdateCurrentPlayerLevel(int levelLoaded) { if (playerInfo.playerCurrentLevel < levelLoaded) playerInfo.playerCurrentLevel = levelLoaded; }
}
