using Knotless.Engine;

/// <summary>The player record: the zero-based index of the level to play next and the coin total. Both values are
/// replaced from the settings store by <see cref="SetPlayerInfo"/> and every change is written back at once.</summary>
public sealed class PlayerSO : DataAsset
{
    public const string CurrentLevelKey = "playerCurrentLevel";
    public const string CoinsKey = "playerCoins";

    public int playerCurrentLevel = 1;
    public int playerCoins;

    /// <summary>Coins spent through <see cref="CoinPurse"/> since this record was made (not stored); a soak tells
    /// purchases from lost coins by the change of it.</summary>
    public long coinsSpent;

    /// <summary>Where the record is kept. Set by <see cref="PlayerManager"/> before it loads the record.</summary>
    public ISettingsStore store = new MemorySettingsStore();

    /// <summary>Engine log for the "Setting level" line; null writes nothing.</summary>
    public EngineLog? log;

    /// <summary>Highest stored level index taken as it is; a larger one was not written by the game.</summary>
    public const int MaxStoredLevel = 9999;

    /// <summary>Replaces both values with the stored ones (0 for a missing key). A stored value the game cannot have
    /// written (a negative level or coin total, a level beyond <see cref="MaxStoredLevel"/>) is clamped into range
    /// with a warning; the store keeps its value until the game next writes it.</summary>
    public void SetPlayerInfo()
    {
        playerCurrentLevel = Clamped(CurrentLevelKey, store.GetInt(CurrentLevelKey, 0), MaxStoredLevel);
        playerCoins = Clamped(CoinsKey, store.GetInt(CoinsKey, 0), int.MaxValue);
    }

    int Clamped(string key, int value, int max)
    {
        int clamped = Math.Clamp(value, 0, max);
        if (clamped != value) log?.Warning($"Stored {key} {value} is out of range (0 to {max}); using {clamped}.");
        return clamped;
    }

    /// <summary>Stores <paramref name="levelLoaded"/> as the next level and takes it over; no comparison here.</summary>
    public void ChangePlayerCurrentLevel(int levelLoaded)
    {
        log?.Info("Setting level");
        store.SetInt(CurrentLevelKey, levelLoaded);
        playerCurrentLevel = levelLoaded;
    }

    /// <summary>Adds <paramref name="coins"/> to the total and stores the sum. The total saturates instead of
    /// wrapping round to a negative number.</summary>
    public void AddCoinsToPlayer(int coins)
    {
        long sum = (long)playerCoins + coins;
        playerCoins = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        store.SetInt(CoinsKey, playerCoins);
    }
}
