using System.Globalization;
using Knotless.Bot;
using Knotless.Generator;

namespace Knotless.Tests.Progress;

/// <summary>The daily puzzle: one proven level a day, the same for everyone on that day, with a best score and a
/// streak of its own that survive a restart, and no effect on the player's levels.</summary>
public sealed class DailyPuzzleTests
{
    static readonly GameContent Shipped = GameContent.Load();

    static DateOnly Day(string text) => DateOnly.ParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The day's puzzle as the game's level source makes it.</summary>
    static GeneratedLevel Make(DateOnly day) => EndlessLevels.Make(DailyLevels.IndexOf(day) + 1);

    static string Text(GeneratedLevel level) =>
        LevelFileWriter.Text(level.Level) + string.Join("\n", level.Shapes.ropePositions.Select(r => r.ropeID + ":" + string.Join(";", r.particlePositions)));

    [Theory]
    [InlineData("2026-12-31")]
    [InlineData("2024-01-01")]
    public void TheSameDayGivesTheSameProvenLevelAndTheNextDayAnother(string dayText)
    {
        var day = Day(dayText);
        var a = Make(day);
        Assert.Equal(Text(a), Text(Make(day)));
        Assert.NotEqual(LevelFileWriter.Text(a.Level), LevelFileWriter.Text(Make(day.AddDays(1)).Level));
        // What the game shows is what was proven: the stored shapes read back as the designed puzzles.
        Assert.Null(LevelProof.ReadStoredShapes(a));
    }

    [Theory]
    // what --daily is given, whether it names a day with a puzzle
    [InlineData("2024-01-01", true)]
    [InlineData("2026-12-31", true)]
    [InlineData("2023-12-31", false)]
    [InlineData("2026-02-29", false)]
    [InlineData("31/12/2026", false)]
    [InlineData("2026-12-31T00:00", false)]
    [InlineData("", false)]
    public void ADayIsReadAsYearMonthDayAndItsLevelLeadsBackToIt(string text, bool hasPuzzle)
    {
        Assert.Equal(hasPuzzle, DailyLevels.TryParseDay(text, out var day));
        if (!hasPuzzle) return;
        int index = DailyLevels.IndexOf(day);
        Assert.True(DailyLevels.IsDaily(index));
        Assert.Equal(day, DailyLevels.DayOf(index));
        Assert.False(DailyLevels.IsDaily(DailyLevels.IndexOf(DailyLevels.FirstDay) - 1));
        Assert.False(DailyLevels.IsDaily(DailyLevels.IndexOf(DailyLevels.LastDay) + 1));
        // No level the player can reach is taken for a daily puzzle.
        Assert.False(DailyLevels.IsDaily(PlayerSO.MaxStoredLevel + 1));
        Assert.True(DailyLevels.IndexOf(DailyLevels.LastDay) < EndlessLevels.MaxLevelNumber - 1);
    }

    [Theory]
    // days whose puzzle was solved (from a first day, in the order solved), the day looked at, the streak on it,
    // the longest streak and the puzzles counted
    [InlineData(new[] { 0, 1, 2 }, 2, 3, 3, 3)]
    // Today's puzzle not solved yet: yesterday's streak still holds.
    [InlineData(new[] { 0, 1, 2 }, 3, 3, 3, 3)]
    // A day missed: the streak is gone, the longest is kept.
    [InlineData(new[] { 0, 1, 2 }, 4, 0, 3, 3)]
    // A gap starts the streak again.
    [InlineData(new[] { 0, 1, 3 }, 3, 1, 2, 3)]
    // A day solved twice counts once.
    [InlineData(new[] { 0, 0, 1 }, 1, 2, 2, 2)]
    // The calendar set back: the record starts again from the earlier day instead of waiting for the later one.
    [InlineData(new[] { 3, 1 }, 1, 1, 1, 2)]
    [InlineData(new[] { 3, 1, 2 }, 2, 2, 2, 3)]
    [InlineData(new int[0], 0, 0, 0, 0)]
    public void TheStreakCountsDaysInARowAndEndsWithAMissedDay(int[] solved, int on, int streak, int longest, int count)
    {
        var first = Day("2026-12-01");
        var record = new DailyRecord(new MemorySettingsStore());
        foreach (int d in solved) record.RecordSolve(first.AddDays(d));
        Assert.Equal(streak, record.StreakOn(first.AddDays(on)));
        Assert.Equal(longest, record.LongestStreak);
        Assert.Equal(count, record.Solved);
    }

    [Theory]
    // a stored streak and last day (offset from today) the game did not write, the streak read today, and after
    // today's puzzle is solved
    [InlineData(-4, -1, 0, 1)]
    [InlineData(5, -40000, 0, 1)]
    [InlineData(2, -1, 2, 3)]
    public void AStreakTheGameCannotHaveWrittenIsReadAsNoneWithAWarning(int streak, int lastDay, int readToday, int afterSolve)
    {
        var today = Day("2026-12-31");
        var store = new MemorySettingsStore();
        store.SetInt(DailyRecord.StreakKey, streak);
        store.SetInt(DailyRecord.LastDayKey, today.DayNumber + lastDay);
        var log = new Knotless.Engine.EngineLog();
        var record = new DailyRecord(store, log);
        Assert.Equal(readToday, record.StreakOn(today));
        Assert.True(record.RecordSolve(today));
        Assert.Equal(afterSolve, record.StreakOn(today));
        bool warned = log.Contains("'dailyStreak'") || log.Contains("'dailyLastDay'");
        Assert.Equal(streak < 0 || today.DayNumber + lastDay < 0, warned);
    }

    [Theory]
    // scores registered (day offset, score) in order, the day asked, its best
    [InlineData(new[] { 0, 700, 0, 900, 0, 800 }, 0, 900)]
    // A new day's first score replaces the old day's best; an older day's changes nothing.
    [InlineData(new[] { 0, 900, 1, 400 }, 1, 400)]
    [InlineData(new[] { 0, 900, 1, 400 }, 0, 0)]
    [InlineData(new[] { 1, 400, 0, 1000 }, 1, 400)]
    public void EachDayKeepsTheBestScoreOfItsOwnPuzzle(int[] scores, int asked, int best)
    {
        var first = Day("2026-12-01");
        var record = new DailyRecord(new MemorySettingsStore());
        for (int i = 0; i < scores.Length; i += 2) record.StoreScore(first.AddDays(scores[i]), scores[i + 1]);
        Assert.Equal(best, record.BestOf(first.AddDays(asked)));
    }

    [Theory]
    // the day given, the exit code, what the output holds
    [InlineData("2026-12-31", 0, "daily 2026-12-31 (E")]
    [InlineData("2026-13-01", 2, "--daily: '2026-13-01' is not a day")]
    public void TheHeadlessBotPlaysTheDaysPuzzleItIsGiven(string day, int code, string output)
    {
        var text = new StringWriter();
        Assert.Equal(code, AutoplayRunner.RunHeadless(["--autoplay", "1", "--headless", "--daily", day], text));
        Assert.Contains(output, text.ToString());
        if (code == 0) Assert.Contains("completed", text.ToString());
    }

    /// <summary>The bot plays the day's puzzle from the title's DAILY button, as a player on level 3 would; the game
    /// is closed and opened again on the same settings file the next day and the day after.</summary>
    [Fact]
    public void TheDailyPuzzleKeepsItsRecordAcrossARestartAndLeavesTheLevelsAlone()
    {
        using var dir = new TempFolder();
        var day = Day("2026-12-31");
        int index = DailyLevels.IndexOf(day);
        var store = new FileSettingsStore(dir.SettingsFile, null);
        store.SetInt(PlayerSO.CurrentLevelKey, 3);
        store.SetInt(PlayerSO.CoinsKey, 40);
        store.SetInt(ScoreSO.KeyFor(0), 700);
        store.SetInt(LevelStars.KeyFor(0), 2);
        int score;
        using (var game = HeadlessGame.Create(Shipped, seed: 3, store: store))
        {
            game.Scene.Services.Set<ICalendar>(new FixedCalendar(day));
            var session = game.StartSession(1, TextWriter.Null);
            game.Host.RunFor(1f, HeadlessGame.Frame);
            Assert.True(game.Game.Controller.GetComponent<DailyPuzzle>()!.Play());
            game.Host.Step(HeadlessGame.Frame);
            Assert.Equal("DAILY DEC 31", game.Game.UIManager.currentLevel!.Text);
            Assert.Equal(0, game.Play(session));
            var result = session.Results.Single();
            Assert.Equal(index, result.LevelIndex);
            score = result.Score;
            Assert.True(score > 0);

            // The player's levels are as they were: next level, a level's best and stars, and no keys for the puzzle.
            Assert.Equal(3, store.GetInt(PlayerSO.CurrentLevelKey));
            Assert.Equal(700, store.GetInt(ScoreSO.KeyFor(0)));
            Assert.Equal(2, store.GetInt(LevelStars.KeyFor(0)));
            Assert.False(store.HasKey(ScoreSO.KeyFor(index)));
            Assert.False(store.HasKey(LevelStars.KeyFor(index)));
            // The puzzle's first solve and the day's first finish pay; NEXT LEVEL goes on with level 3.
            Assert.Equal(40 + DailyPuzzle.SolveCoins + DailyReward.CoinsFor(1), store.GetInt(PlayerSO.CoinsKey));
            Assert.Equal(2, game.Game.UIManager.currentLevelIndex);
            Assert.Equal(score, store.GetInt(DailyRecord.BestKey));
        }

        using (var game = HeadlessGame.Create(Shipped, seed: 3, store: new FileSettingsStore(dir.SettingsFile, null)))
        {
            var calendar = new FixedCalendar(day.AddDays(1));
            game.Scene.Services.Set<ICalendar>(calendar);
            game.Host.Step(HeadlessGame.Frame);
            var title = game.Game.UIManager.startScreen!.GetComponent<DailyTitle>()!;
            title.Refresh();
            Assert.Equal("1", title.streak!.Text);
            Assert.Equal(score.ToString(CultureInfo.InvariantCulture), EventManager.OnRequestBestScoreForLevel(index));
            calendar.Today = day.AddDays(2);
            title.Refresh();
            Assert.Equal("0", title.streak.Text);
            Assert.Equal("0", EventManager.OnRequestBestScoreForLevel(DailyLevels.IndexOf(day.AddDays(2))));
        }
    }
}
