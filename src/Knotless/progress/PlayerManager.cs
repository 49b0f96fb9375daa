using Knotless.Engine;

/// <summary>Owns the player record: loads it from the settings store when created, answers the two progress
/// queries and raises the stored level only forwards. The store is the scene's <see cref="ISettingsStore"/>
/// service (a memory store, with a warning, when the host registered none).</summary>
public sealed class PlayerManager : Component
{
    public PlayerSO playerInfo = new();

    protected internal override void Awake()
    {
        playerInfo.store = SettingsStoreAccess.For(Scene);
        playerInfo.log = Log;
        playerInfo.SetPlayerInfo();
    }

    protected internal override void OnEnable()
    {
        EventManager.SubscribeReturnCurrentPlayerLevel(Subscriptions, ReturnCurrentPlayerLevel);
        EventManager.SubscribeReturnPlayerCoins(Subscriptions, ReturnPlayerCoins);
    }

    protected internal override void OnDisable()
    {
        UnsubscribeAll();
    }

    /// <summary>Before the first frame every component listens, so problems the store met while loading
    /// (a corrupt file moved aside, a folder that cannot be written) reach the debug console too.</summary>
    protected internal override void Start() => SettingsStoreAccess.ReportPending(Scene);

    /// <summary>Stores <paramref name="levelLoaded"/> as the next level when it is past the stored one.</summary>
    public void UpdateCurrentPlayerLevel(int levelLoaded)
    {
        if (playerInfo.playerCurrentLevel < levelLoaded) playerInfo.ChangePlayerCurrentLevel(levelLoaded);
    }

    public void AddToPlayerCoins(int coins) => playerInfo.AddCoinsToPlayer(coins);

    public int ReturnCurrentPlayerLevel() => playerInfo.playerCurrentLevel;

    public int ReturnPlayerCoins() => playerInfo.playerCoins;
}
