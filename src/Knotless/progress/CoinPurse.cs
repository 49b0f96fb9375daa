/// <summary>Spending the player's coins: a purchase is refused, and costs nothing, when the total is short of the
/// price; otherwise the new total is stored at once, as earning is.</summary>
public static class CoinPurse
{
    /// <summary>Takes <paramref name="price"/> coins from <paramref name="player"/> when it has that many; false, and
    /// nothing stored, otherwise.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="price"/> is negative.</exception>
    public static bool TrySpend(PlayerSO player, int price)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(price);
        if (player.playerCoins < price) return false;
        if (price > 0)
        {
            player.AddCoinsToPlayer(-price);
            player.coinsSpent += price;
        }
        return true;
    }
}
