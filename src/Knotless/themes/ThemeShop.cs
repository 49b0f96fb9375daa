using Knotless.Engine;

/// <summary>
/// The themes the player owns and the one in use, kept in the settings store: the owned ones as the bit mask under
/// <see cref="ThemeCatalog.OwnedKey"/> (theme 0 always owned), the chosen one's id under
/// <see cref="ThemeCatalog.SelectedKey"/>. Buying a theme takes its price from the player's coins through
/// <see cref="CoinPurse"/> and chooses it. Stored values the game did not write are read safely, each with a warning
/// naming its key: a negative mask reads as the default theme alone; bits of themes this version does not know are
/// ignored (and kept in the store, so a newer version's themes survive); an unknown id, or one of a theme not owned,
/// reads as the default theme. Nothing read here ever changes the coins. Sits on the shared controller object, with
/// the <see cref="PlayerManager"/> whose coins it spends.
/// </summary>
public sealed class ThemeShop : Component
{
    int _stored, _owned = 1;
    Theme _selected = ThemeCatalog.Get(0);
    bool _loaded;
    ISettingsStore? _store;

    /// <summary>The owned themes as a bit mask of known themes (bit 0 always set).</summary>
    public int OwnedMask
    {
        get
        {
            Load();
            return _owned;
        }
    }

    /// <summary>The theme in use.</summary>
    public Theme Selected
    {
        get
        {
            Load();
            return _selected;
        }
    }

    /// <summary>Grows by one whenever the theme in use or the owned set changes (a drawer can compare it per frame).</summary>
    public int Version { get; private set; }

    /// <summary>True when theme <paramref name="id"/> is owned (theme 0 always is).</summary>
    public bool IsOwned(int id) => id is >= 0 and < 31 && (OwnedMask & (1 << id)) != 0;

    /// <summary>The player's coins now (0 without a player).</summary>
    public int Coins => GetComponent<PlayerManager>()?.playerInfo.playerCoins ?? 0;

    /// <summary>Buys theme <paramref name="id"/> and chooses it. The theme is stored as owned before its coins are
    /// taken, so an end of the game between the two writes never loses coins for nothing.</summary>
    public ThemePurchase Buy(int id)
    {
        Load();
        if (!ThemeCatalog.Exists(id)) return ThemePurchase.Unknown;
        if (IsOwned(id))
        {
            Choose(id);
            return ThemePurchase.AlreadyOwned;
        }
        var theme = ThemeCatalog.Get(id);
        var player = GetComponent<PlayerManager>()?.playerInfo;
        if (player is null || player.playerCoins < theme.Price) return ThemePurchase.TooFewCoins;
        _stored |= 1 << id;
        _owned |= 1 << id;
        Store.SetInt(ThemeCatalog.OwnedKey, _stored);
        CoinPurse.TrySpend(player, theme.Price);
        GetComponent<UIManager>()?.DisplayCoins();
        Version++;
        Choose(id);
        return ThemePurchase.Bought;
    }

    /// <summary>Puts owned theme <paramref name="id"/> in use and stores the choice; false, and nothing changes,
    /// for a theme not owned or unknown.</summary>
    public bool Choose(int id)
    {
        Load();
        if (!ThemeCatalog.Exists(id) || !IsOwned(id)) return false;
        if (_selected.Id == id && Store.GetInt(ThemeCatalog.SelectedKey, 0) == id) return true;
        _selected = ThemeCatalog.Get(id);
        // A fresh install keeps the default unwritten until the player picks another theme.
        if (Store.HasKey(ThemeCatalog.SelectedKey) || id != 0) Store.SetInt(ThemeCatalog.SelectedKey, id);
        Version++;
        return true;
    }

    protected internal override void Start() => Load();

    ISettingsStore Store => _store ??= SettingsStoreAccess.For(Scene);

    void Load()
    {
        if (_loaded) return;
        _loaded = true;
        var store = Store;
        _stored = store.GetInt(ThemeCatalog.OwnedKey, 1);
        _owned = 1;
        if (_stored < 0)
        {
            Log.Warning($"Settings key '{ThemeCatalog.OwnedKey}' holds {_stored}, which is no set of themes; only the free theme is owned.");
            _stored = 1;
        }
        else
        {
            int known = ThemeCatalog.KnownMask;
            if ((_stored & ~known) != 0)
                Log.Warning($"Settings key '{ThemeCatalog.OwnedKey}' holds {_stored}, with themes this version does not know; they are left out.");
            _owned = (_stored & known) | 1;
        }
        int id = store.GetInt(ThemeCatalog.SelectedKey, 0);
        if (!ThemeCatalog.Exists(id))
            Log.Warning($"Settings key '{ThemeCatalog.SelectedKey}' holds {id}, which is no theme; the free theme is used.");
        else if ((_owned & (1 << id)) == 0)
            Log.Warning($"Settings key '{ThemeCatalog.SelectedKey}' holds {id}, a theme not owned; the free theme is used.");
        else
        {
            _selected = ThemeCatalog.Get(id);
            return;
        }
        _selected = ThemeCatalog.Get(0);
    }
}
