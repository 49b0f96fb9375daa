using System.Globalization;

/// <summary>
/// Which level a day's puzzle is. Day <c>d</c> after <see cref="FirstDay"/> plays generated level
/// <see cref="FirstNumber"/> + d (counted from 1): a level made from its number alone, settled and proven by
/// the scene's <see cref="IEndlessLevelSource"/> before it is shown, so every player gets the same puzzle on the
/// same day, and days in a row never repeat a puzzle within the endless levels' no-repeat span. The numbers lie far
/// past any level a player reaches (the stored progress stops at <see cref="PlayerSO.MaxStoredLevel"/>), so a daily
/// puzzle is known by its level index alone (<see cref="IsDaily"/>).
/// </summary>
public static class DailyLevels
{
    /// <summary>The first day that has a puzzle.</summary>
    public static readonly DateOnly FirstDay = new(2024, 1, 1);
    /// <summary>The level number (counted from 1) of <see cref="FirstDay"/>'s puzzle.</summary>
    public const int FirstNumber = 600_000;
    /// <summary>Days that have a puzzle, from <see cref="FirstDay"/> on.</summary>
    public const int DayCount = 300_000;

    /// <summary>The last day that has a puzzle.</summary>
    public static DateOnly LastDay => FirstDay.AddDays(DayCount - 1);

    /// <summary>Whether <paramref name="day"/> has a puzzle.</summary>
    public static bool HasPuzzle(DateOnly day) => day >= FirstDay && day <= LastDay;

    /// <summary>The level index (0-based, as the level builder takes it) of <paramref name="day"/>'s puzzle.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="day"/> has no puzzle.</exception>
    public static int IndexOf(DateOnly day)
    {
        if (!HasPuzzle(day)) throw new ArgumentOutOfRangeException(nameof(day), day, $"daily puzzles run from {FirstDay:yyyy-MM-dd} to {LastDay:yyyy-MM-dd}");
        return FirstNumber - 1 + (day.DayNumber - FirstDay.DayNumber);
    }

    /// <summary>Whether the level index <paramref name="index"/> is a day's puzzle.</summary>
    public static bool IsDaily(int index) => index >= FirstNumber - 1 && index < FirstNumber - 1 + DayCount;

    /// <summary>The day whose puzzle level index <paramref name="index"/> is; only for a daily index.</summary>
    public static DateOnly DayOf(int index) => FirstDay.AddDays(index - (FirstNumber - 1));

    /// <summary>Reads a day written YYYY-MM-DD; false for anything else or a day with no puzzle.</summary>
    public static bool TryParseDay(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day) && HasPuzzle(day);

    /// <summary>How the in-level display names a day's puzzle: "DAILY DEC 31".</summary>
    public static string Label(DateOnly day) => "DAILY " + day.ToString("MMM d", CultureInfo.InvariantCulture).ToUpperInvariant();
}
