using System.Globalization;

namespace Knotless.Tests.Progress;

/// <summary>The rewards beside a level's own coins: star milestones paid once, across restarts too, one of them
/// unlocking a theme; and the daily reward for the first level finished each day, growing with the daily streak.</summary>
public sealed class RewardTests : IDisposable
{
    readonly TempFolder _dir = new();

    public RewardTests() => EventHubs.ResetAll();

    public void Dispose()
    {
        EventHubs.ResetAll();
        _dir.Dispose();
    }

    GameRig Start(DateOnly? today = null)
    {
        var rig = new GameRig(_dir.SettingsFile, levels: 60);
        if (today is { } d) rig.Scene.Services.Set<ICalendar>(new FixedCalendar(d));
        rig.Controller.AddComponent<StarMilestones>();
        rig.Controller.AddComponent<DailyReward>();
        rig.Host.Step();
        return rig;
    }

    GameRig Restart(GameRig rig, DateOnly? today = null)
    {
        rig.Shutdown();
        EventHubs.ResetAll();
        return Start(today);
    }

    [Theory]
    // stars over all levels, milestones paid before (bit mask), coins paid now, milestones paid after, theme owned
    [InlineData(9, 0, 0, 0, false)]
    [InlineData(10, 0, 20, 1, false)]
    // Two at once, or only the one not paid before.
    [InlineData(35, 0, 50, 3, false)]
    [InlineData(35, 1, 30, 3, false)]
    [InlineData(60, 3, 25, 7, true)]
    [InlineData(360, 0, 20 + 30 + 25 + 50 + 60 + 75 + 90 + 100 + 150, 511, true)]
    public void AMilestonePaysOnceAndNeverAgainAfterARestart(int stars, int paidBefore, int coins, int paidAfter, bool theme)
    {
        var rig = Start();
        rig.Store.SetInt(StarMilestones.PaidKey, paidBefore);
        var milestones = rig.Controller.GetComponent<StarMilestones>()!;
        Assert.Equal(coins, milestones.Pay(stars));
        Assert.Equal(coins, rig.Store.GetInt(PlayerSO.CoinsKey));
        Assert.Equal(paidAfter, rig.Store.GetInt(StarMilestones.PaidKey));
        int owned = rig.Store.GetInt(StarMilestones.OwnedThemesKey, 1);
        Assert.Equal(theme, (owned & (1 << StarMilestones.UnlockedTheme)) != 0);
        Assert.True((owned & 1) != 0, "the default theme is no longer owned");

        rig = Restart(rig);
        Assert.Equal(0, rig.Controller.GetComponent<StarMilestones>()!.Pay(stars));
        Assert.Equal(coins, rig.Store.GetInt(PlayerSO.CoinsKey));
    }

    [Fact]
    public void AFinishedLevelPaysTheMilestoneItsStarsReach()
    {
        var rig = Start();
        // Nine stars on levels 0 to 2; the fourth level's stars take the total to ten.
        for (int level = 0; level < 3; level++) rig.Store.SetInt(LevelStars.KeyFor(level), 3);
        rig.Player.UpdateCurrentPlayerLevel(3);
        rig.Store.SetInt(LevelStars.KeyFor(3), 1);
        rig.FinishLevel(3);
        Assert.Equal(GameManager.LevelRewardCoins + StarMilestones.All[0].Coins, rig.Store.GetInt(PlayerSO.CoinsKey));
        Assert.Equal(1, rig.Store.GetInt(StarMilestones.PaidKey));
    }

    [Theory]
    // days a level is finished on (from a first day), days the daily puzzle was solved before, whether the host
    // gives a date, the coins the daily reward paid in all
    [InlineData(new[] { 0 }, new int[0], true, DailyReward.BaseCoins)]
    // Once a day, however many levels.
    [InlineData(new[] { 0, 0, 0 }, new int[0], true, DailyReward.BaseCoins)]
    [InlineData(new[] { 0, 1 }, new int[0], true, 2 * DailyReward.BaseCoins)]
    // A streak of two days of daily puzzles; one of six pays no more than one of four.
    [InlineData(new[] { 0 }, new[] { -2, -1 }, true, DailyReward.BaseCoins + 2 * DailyReward.CoinsPerStreakDay)]
    [InlineData(new[] { 0 }, new[] { -6, -5, -4, -3, -2, -1 }, true, DailyReward.BaseCoins + DailyReward.MaxStreakDays * DailyReward.CoinsPerStreakDay)]
    // A streak broken by a missed day pays the base.
    [InlineData(new[] { 0 }, new[] { -3 }, true, DailyReward.BaseCoins)]
    // A calendar set back a day still pays that day, once.
    [InlineData(new[] { 1, 0, 0 }, new int[0], true, 2 * DailyReward.BaseCoins)]
    // With no date from the host there is no daily reward.
    [InlineData(new[] { 0 }, new int[0], false, 0)]
    public void TheFirstLevelFinishedEachDayPaysTheDailyReward(int[] finishedOn, int[] dailySolved, bool calendar, int reward)
    {
        var first = new DateOnly(2026, 12, 10);
        var rig = Start(calendar ? first : null);
        foreach (int d in dailySolved) new DailyRecord(rig.Store).RecordSolve(first.AddDays(d));
        int level = 0, shown = 0;
        foreach (int d in finishedOn)
        {
            if (calendar) rig = Restart(rig, first.AddDays(d));
            rig.FinishLevel(level++);
            shown += GameManager.LevelRewardCoins;
        }
        Assert.Equal(shown + reward, rig.Store.GetInt(PlayerSO.CoinsKey));
    }

    /// <summary>The README's table of the economy holds the numbers the code pays and charges.</summary>
    [Fact]
    public void TheEconomyWrittenInTheReadmeIsTheOneTheCodeRuns()
    {
        string readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"));
        int at = readme.IndexOf("## Coins and rewards", StringComparison.Ordinal);
        Assert.True(at >= 0, "the README has no economy section");
        string section = readme[at..readme.IndexOf("\n## ", at + 3, StringComparison.Ordinal)];
        var rows = new (string What, int Coins)[]
        {
            ("A hint", HintManager.HintPrice),
            ("A level finished the first time", GameManager.LevelRewardCoins),
            ("A replay, for each new star", LevelReward.CoinsPerNewStar),
            ("A replay, for a new best score", LevelReward.NewBestCoins),
            ("A daily puzzle solved the first time", DailyPuzzle.SolveCoins),
            ("The daily reward with no streak", DailyReward.BaseCoins),
            ("The daily reward, for each day of streak", DailyReward.CoinsPerStreakDay),
        };
        foreach (var (what, coins) in rows)
            Assert.Contains($"| {what} | {coins.ToString(CultureInfo.InvariantCulture)} |", section);
        foreach (var m in StarMilestones.All)
            Assert.Contains($"| {m.Stars.ToString(CultureInfo.InvariantCulture)} stars | {m.Coins.ToString(CultureInfo.InvariantCulture)} |", section);
    }

    /// <summary>The main path of the economy through the game's own payers: a new player finishes the shipped levels
    /// in order, three a day, with three stars on most and two on every fifth, and buys a hint on every other level;
    /// the star milestones and the daily reward pay as they come. The coins never fall short of a hint.</summary>
    [Fact]
    public void APlayerWhoPlaysWellNeverRunsOutOfHints()
    {
        var first = new DateOnly(2026, 12, 1);
        var calendar = new FixedCalendar(first);
        var rig = Start();
        rig.Scene.Services.Set<ICalendar>(calendar);
        var purse = rig.Player.playerInfo;
        int lowest = int.MaxValue;
        for (int level = 0; level < 60; level++)
        {
            calendar.Today = first.AddDays(level / 3);
            if (level % 2 == 1) Assert.True(CoinPurse.TrySpend(purse, HintManager.HintPrice), $"no coins for a hint on level {level + 1}");
            lowest = Math.Min(lowest, purse.playerCoins);
            rig.Store.SetInt(LevelStars.KeyFor(level), level % 5 == 4 ? 2 : 3);
            // What the level flow controller pays for a first finish.
            rig.FinishLevel(level);
        }
        Assert.True(lowest >= 0, $"the coins fell to {lowest}");
        // Every shipped level's first finish, the milestones up to 168 stars, a daily reward on each of 20 days, 30 hints.
        int milestones = StarMilestones.All.Where(m => m.Stars <= 168).Sum(m => m.Coins);
        Assert.Equal(60 * GameManager.LevelRewardCoins + milestones + 20 * DailyReward.BaseCoins - 30 * HintManager.HintPrice, purse.playerCoins);
        Assert.True(purse.playerCoins >= 60 * HintManager.HintPrice, $"{purse.playerCoins} coins after 60 levels");
    }

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Knotless.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository's root was not found");
    }
}
