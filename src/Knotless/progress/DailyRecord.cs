using Knotless.Engine;

/// <summary>
/// What the settings store keeps of the daily puzzles: the streak of days in a row whose puzzle was solved
/// (<see cref="StreakKey"/>, ending on the day in <see cref="LastDayKey"/>), the best score of the latest day's puzzle
/// played (<see cref="BestKey"/> for the day in <see cref="BestDayKey"/>), the longest streak, the puzzles solved and
/// the last day the daily reward was paid. Days are stored as their <see cref="DateOnly.DayNumber"/>; 0 is never.
/// Every change is written at once, so the record survives a restart. A stored value the game cannot have written (a
/// negative count) is read as 0 with a warning naming its key.
/// </summary>
public sealed class DailyRecord
{
    public const string StreakKey = "dailyStreak";
    public const string LastDayKey = "dailyLastDay";
    public const string BestKey = "dailyBestScore";
    public const string BestDayKey = "dailyBestDay";
    public const string LongestStreakKey = "dailyLongestStreak";
    public const string SolvedKey = "dailySolved";
    public const string RewardDayKey = "dailyRewardDay";

    readonly ISettingsStore _store;
    readonly EngineLog? _log;

    public DailyRecord(ISettingsStore store, EngineLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
        _log = log;
    }

    /// <summary>The record of the scene's settings store.</summary>
    public static DailyRecord For(Scene scene) => new(SettingsStoreAccess.For(scene), scene.Log);

    int Read(string key)
    {
        int value = _store.GetInt(key, 0);
        if (value >= 0) return value;
        _log?.Warning($"Settings key '{key}' holds {value}; read as 0.");
        return 0;
    }

    /// <summary>The streak as it stands on <paramref name="today"/>: the stored streak while its last day is today or
    /// yesterday (a day is not missed before it is over), 0 once a day was missed. A last day after today (the clock
    /// was set back) keeps the streak.</summary>
    public int StreakOn(DateOnly today)
    {
        int last = Read(LastDayKey);
        if (last == 0 || today.DayNumber - last > 1) return 0;
        return Read(StreakKey);
    }

    /// <summary>The longest streak ever reached.</summary>
    public int LongestStreak => Math.Max(Read(LongestStreakKey), Read(StreakKey));

    /// <summary>Daily puzzles solved, each day counted once.</summary>
    public int Solved => Read(SolvedKey);

    /// <summary>Whether the puzzle of <paramref name="day"/> is the last one solved.</summary>
    public bool SolvedOn(DateOnly day) => Read(LastDayKey) == day.DayNumber;

    /// <summary>Counts the solving of <paramref name="day"/>'s puzzle: the streak grows by one when the last day solved
    /// was the day before, else starts again at 1 (after a gap, or at a day before the last one counted, which only a
    /// calendar set back gives: the record follows the calendar rather than wait for its old date). True when it
    /// counted; false (nothing changes) for the day already counted.</summary>
    public bool RecordSolve(DateOnly day)
    {
        int last = Read(LastDayKey);
        if (day.DayNumber == last) return false;
        int streak = last > 0 && day.DayNumber - last == 1 ? Read(StreakKey) + 1 : 1;
        _store.SetInt(StreakKey, streak);
        _store.SetInt(LastDayKey, day.DayNumber);
        if (streak > Read(LongestStreakKey)) _store.SetInt(LongestStreakKey, streak);
        _store.SetInt(SolvedKey, Read(SolvedKey) + 1);
        return true;
    }

    /// <summary>The best score of <paramref name="day"/>'s puzzle, 0 when it has none (or a later day's was kept).</summary>
    public int BestOf(DateOnly day) => Read(BestDayKey) == day.DayNumber ? Read(BestKey) : 0;

    /// <summary>Keeps <paramref name="score"/> as the best of <paramref name="day"/>'s puzzle when it beats it; a new
    /// day's first score replaces the old day's best, and an older day's score changes nothing. True when kept.</summary>
    public bool StoreScore(DateOnly day, int score)
    {
        int bestDay = Read(BestDayKey);
        if (day.DayNumber < bestDay) return false;
        if (day.DayNumber == bestDay && score <= Read(BestKey)) return false;
        _store.SetInt(BestKey, Math.Max(0, score));
        _store.SetInt(BestDayKey, day.DayNumber);
        return true;
    }

    /// <summary>Whether the daily reward is still to be paid on <paramref name="today"/>: it was last paid on another
    /// day (a later one only when the calendar was set back, which must not stop the reward until that date).</summary>
    public bool RewardDue(DateOnly today) => Read(RewardDayKey) != today.DayNumber;

    /// <summary>Notes that the daily reward of <paramref name="today"/> was paid.</summary>
    public void MarkRewardPaid(DateOnly today) => _store.SetInt(RewardDayKey, today.DayNumber);
}
