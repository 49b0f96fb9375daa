namespace Knotless.Tests.Progress;

public sealed class CoinPurseTests
{
    /// <summary>A purchase the player can pay is stored at once and counted on that player's record only; one they
    /// cannot pay leaves coins, store and count alone.</summary>
    [Theory]
    [InlineData(30, 10, true, 20, 10)]
    [InlineData(10, 10, true, 0, 10)]     // every last coin may be spent
    [InlineData(9, 10, false, 9, 0)]      // one short: refused, nothing taken
    [InlineData(5, 0, true, 5, 0)]        // a free purchase takes and counts nothing
    public void SpendingTakesCoinsOnlyWhenThereAreEnough(int coins, int price, bool paid, int coinsAfter, long spentAfter)
    {
        var store = new MemorySettingsStore();
        store.SetInt(PlayerSO.CoinsKey, coins);
        var player = new PlayerSO { store = store };
        player.SetPlayerInfo();
        var other = new PlayerSO { store = new MemorySettingsStore() };

        Assert.Equal(paid, CoinPurse.TrySpend(player, price));

        Assert.Equal(coinsAfter, player.playerCoins);
        Assert.Equal(coinsAfter, store.GetInt(PlayerSO.CoinsKey, -1));
        Assert.Equal(spentAfter, player.coinsSpent);
        Assert.Equal(0, other.coinsSpent);
    }

    [Fact]
    public void ANegativePriceIsRefusedWithAnError()
    {
        var player = new PlayerSO();
        Assert.Throws<ArgumentOutOfRangeException>(() => CoinPurse.TrySpend(player, -1));
        Assert.Equal(0, player.coinsSpent);
    }
}
