namespace Knotless.Tests.Progress;

/// <summary>The coin total stops at the largest 32-bit count instead of wrapping round to a negative number, in the
/// record and in the store, and a later start reads the stopped total back.</summary>
public sealed class CoinTotalTests
{
    [Theory]
    // Ordinary rewards add up.
    [InlineData(0, 25, 25)]
    [InlineData(100, 25, 125)]
    // Reaching the limit exactly, and going past it: the total stays at the largest count.
    [InlineData(int.MaxValue - 25, 25, int.MaxValue)]
    [InlineData(int.MaxValue - 10, 25, int.MaxValue)]
    [InlineData(int.MaxValue, 25, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    // A stored total the game cannot have written is read as 0 before the reward is added.
    [InlineData(-5, 25, 25)]
    public void TheTotalSaturatesAtTheLimitAndIsStoredSo(int stored, int added, int expected)
    {
        var store = new MemorySettingsStore();
        store.SetInt(PlayerSO.CoinsKey, stored);
        var player = new PlayerSO { store = store };
        player.SetPlayerInfo();

        player.AddCoinsToPlayer(added);

        Assert.Equal(expected, player.playerCoins);
        Assert.Equal(expected, store.GetInt(PlayerSO.CoinsKey, 0));
        var next = new PlayerSO { store = store };
        next.SetPlayerInfo();
        Assert.Equal(expected, next.playerCoins);
    }

    [Fact]
    public void RewardsAtTheLimitKeepTheTotalThere()
    {
        var player = new PlayerSO { store = new MemorySettingsStore() };
        player.AddCoinsToPlayer(int.MaxValue - 60);
        for (int i = 0; i < 5; i++) player.AddCoinsToPlayer(GameManager.LevelRewardCoins);
        Assert.Equal(int.MaxValue, player.playerCoins);
    }
}
