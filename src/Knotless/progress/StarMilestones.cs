using System.Globalization;
using Knotless.Engine;

/// <summary>
/// The star milestones: when a finished level takes the stars of every level past a milestone of <see cref="All"/>,
/// the milestone pays its coins, and one of them unlocks a theme (its bit is set in the settings key
/// <see cref="OwnedThemesKey"/>). Which milestones have paid is kept in the store (bit i of <see cref="PaidKey"/> for
/// milestone i), so none pays twice, across restarts too. Each payment is said on the <see cref="RewardNotice"/>. Sits on
/// the shared controller object after the <see cref="ScoreKeeper"/>, whose end-of-level step stores the stars first.
/// </summary>
public sealed class StarMilestones : Component
{
    /// <summary>Settings key of the milestones paid, a bit mask.</summary>
    public const string PaidKey = "starMilestonesPaid";
    /// <summary>Settings key of the themes owned, a bit mask (bit i: theme id i; theme 0 is always owned).</summary>
    public const string OwnedThemesKey = "ownedThemes";
    /// <summary>The theme the milestones unlock.</summary>
    public const int UnlockedTheme = 1;

    static readonly StarMilestone[] s_all =
    [
        new(10, 20),
        new(30, 30),
        new(60, 25, UnlockedTheme),
        new(100, 50),
        new(150, 60),
        new(200, 75),
        new(250, 90),
        new(300, 100),
        new(360, 150),
    ];

    /// <summary>Every milestone, fewest stars first.</summary>
    public static IReadOnlyList<StarMilestone> All => s_all;

    public RewardNotice? notice;

    PlayerManager? _player;

    /// <summary>Coins paid by milestones since the game started.</summary>
    public int PaidSinceStart { get; private set; }

    protected internal override void OnEnable() => EventManager.SubscribeEndLevel(Subscriptions, OnEndLevel);

    protected internal override void OnDisable() => UnsubscribeAll();

    void OnEndLevel(int level)
    {
        // A day's puzzle earns no level stars.
        if (DailyLevels.IsDaily(level)) return;
        int last = Math.Max(level, EventManager.OnReturnCurrentPlayerLevel());
        var stars = LevelStars.For(Scene);
        Pay(ProgressTotals.Over(last, stars.StarsOf).Stars);
    }

    /// <summary>Pays every milestone at or below <paramref name="stars"/> that has not paid yet: its coins to the
    /// player, its theme to the owned themes. Returns the coins paid.</summary>
    public int Pay(int stars)
    {
        var store = SettingsStoreAccess.For(Scene);
        int paid = store.GetInt(PaidKey, 0);
        int coins = 0;
        _player ??= GetComponent<PlayerManager>();
        for (int i = 0; i < s_all.Length; i++)
        {
            var m = s_all[i];
            if (stars < m.Stars || (paid & (1 << i)) != 0) continue;
            paid |= 1 << i;
            // The mark first: a crash between the two writes loses a payment rather than paying it twice.
            store.SetInt(PaidKey, paid);
            _player?.AddToPlayerCoins(m.Coins);
            coins += m.Coins;
            notice?.Say(m.Stars.ToString(CultureInfo.InvariantCulture) + " STARS! +" + m.Coins.ToString(CultureInfo.InvariantCulture));
            if (m.Theme > 0)
            {
                store.SetInt(OwnedThemesKey, store.GetInt(OwnedThemesKey, 1) | 1 | (1 << m.Theme));
                notice?.Say(ThemeName(m.Theme) is { } name ? "NEW THEME: " + name : "NEW THEME UNLOCKED");
            }
        }
        PaidSinceStart += coins;
        return coins;
    }

    static string? ThemeName(int id)
    {
        foreach (var t in ThemeCatalog.All)
            if (t.Id == id) return t.Name.ToUpperInvariant();
        return null;
    }
}
