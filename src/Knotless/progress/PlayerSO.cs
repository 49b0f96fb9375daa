using Knotless.Engine;

/// <summary>The player record: next level and coin total.</summary>
public sealed class PlayerSO : DataAsset
{
    public int playerCurrentLevel = 1;
    public int playerCoins;

    // TODO(progress): store-backed behaviour.
    public void AddCoinsToPlayer(int coins) { playerCoins += coins; }
}
