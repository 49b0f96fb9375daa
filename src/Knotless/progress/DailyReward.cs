using System.Globalization;
using Knotless.Engine;

/// <summary>
/// The daily reward: the first level finished on a day (a shipped, endless or daily level, a replay too) pays
/// <see cref="CoinsFor"/> the streak of daily puzzles on that day, once a day, beside the level's own coins, and says
/// so on the <see cref="RewardNotice"/>. The day comes from the host's calendar (<see cref="CalendarAccess"/>); with
/// none, no reward is paid. Sits on the shared controller object after the <see cref="DailyPuzzle"/>, so a daily
/// puzzle solved as the day's first level counts in the streak it pays for.
/// </summary>
public sealed class DailyReward : Component
{
    /// <summary>Coins of the daily reward with no streak.</summary>
    public const int BaseCoins = 10;
    /// <summary>Coins added for each day of the streak, up to <see cref="MaxStreakDays"/> days.</summary>
    public const int CoinsPerStreakDay = 5;
    /// <summary>Days of streak past which the reward grows no more.</summary>
    public const int MaxStreakDays = 4;

    public RewardNotice? notice;

    PlayerManager? _player;

    /// <summary>Coins the daily reward pays on a day whose streak is <paramref name="streak"/> days.</summary>
    public static int CoinsFor(int streak) => BaseCoins + CoinsPerStreakDay * Math.Clamp(streak, 0, MaxStreakDays);

    /// <summary>Coins paid by the last reward, 0 before any.</summary>
    public int LastPaid { get; private set; }

    /// <summary>The notice's line for a daily reward of <paramref name="coins"/>.</summary>
    public static string NoticeText(int coins) => "DAILY REWARD +" + coins.ToString(CultureInfo.InvariantCulture);

    protected internal override void OnEnable() => EventManager.SubscribeEndLevel(Subscriptions, OnEndLevel);

    protected internal override void OnDisable() => UnsubscribeAll();

    void OnEndLevel(int level)
    {
        if (CalendarAccess.Today(Scene) is not { } today) return;
        var record = DailyRecord.For(Scene);
        if (!record.RewardDue(today)) return;
        _player ??= GetComponent<PlayerManager>();
        if (_player is null) return;
        int streak = record.StreakOn(today);
        int coins = CoinsFor(streak);
        record.MarkRewardPaid(today);
        _player.AddToPlayerCoins(coins);
        LastPaid = coins;
        notice?.Say(NoticeText(coins));
    }
}
