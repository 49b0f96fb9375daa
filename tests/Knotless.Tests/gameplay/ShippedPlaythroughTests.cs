using Knotless.Bot;

namespace Knotless.Tests.Gameplay;

/// <summary>
/// The bot plays every shipped level from a fresh build through taps, at par, and the progress it stores is the
/// player's. The levels are played a few at a time on workers of their own (<see cref="LevelJobs"/>), each game with its
/// own scene and hubs, so the set can grow without the run growing as long.
/// </summary>
public sealed class ShippedPlaythroughTests
{
    static readonly GameContent Shipped = GameContent.Load();

    static readonly LevelJobs Plays = new("shipped play", PlayShippedLevel, Shipped.Levels.Count, LevelJobs.WorkersFor(6));

    /// <summary>Starts the plays on their workers now; the rows read their results.</summary>
    internal static void StartEarly() => Plays.Start();

    public static TheoryData<int> ShippedLevels()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < Shipped.Levels.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void TheBotCompletesEveryShippedLevelThroughTaps(int level)
    {
        string? failure = Plays.Result(level);
        Assert.True(failure is null, $"level {level + 1}: {failure}");
    }

    /// <summary>The bot plays shipped level <paramref name="level"/> from a fresh build through taps; null when every
    /// check held (a failed check throws). Run on a <see cref="LevelJobs"/> worker.</summary>
    public static string? PlayShippedLevel(int level)
    {
        var store = new MemorySettingsStore();
        store.SetInt("playerCurrentLevel", level);
        store.SetInt("playerCoins", 40);
        var log = new StringWriter();
        using var game = HeadlessGame.Create(Shipped, seed: 3, store: store);
        game.Session?.Dispose();
        var session = game.StartSession(1, log);
        session.Bot.Trace = log.WriteLine;
        while (!session.IsDone)
        {
            session.BeforeFrame();
            game.Host.Step(HeadlessGame.Frame);
        }

        string trace = log.ToString();
        Assert.True(session.ExitCode == 0, trace);
        var result = Assert.Single(session.Results);
        Assert.Equal(level, result.LevelIndex);
        // The bot plays the solver's plan, so it needs exactly the fewest moves the level's table gives.
        var row = Knotless.Tests.Generator.ShippedSetTests.Table()[level];
        Assert.Equal(Shipped.Levels[level].level.LevelID, row.LevelId);
        Assert.True(row.TotalMoves == result.Moves, trace);
        // Playing the solver's moves is playing at par: full score and 3 stars, stored for the level map.
        Assert.True(result.Par > 0, trace);
        Assert.InRange(result.Moves, 1, result.Par);
        Assert.Equal(ScoreRules.MaxScore, result.Score);
        Assert.Equal(3, result.Stars);
        Assert.Equal(3, store.GetInt(LevelStars.KeyFor(level)));
        Assert.Equal(ScoreRules.MaxScore, store.GetInt(ScoreSO.KeyFor(level)));
        Assert.True(game.Input.TapCount >= 2 * result.Moves);
        Assert.Equal(level + 1, store.GetInt("playerCurrentLevel"));
        Assert.Equal(65, store.GetInt("playerCoins"));
        Assert.True(session.AllMeeplesFinished());
        Assert.NotEmpty(game.Game.GameManager.meepleControls);
        Assert.All(game.Game.GameManager.meepleControls, m => Assert.Same(game.Game.GameManager.islands![^1], m.currentIsland));
        if (Shipped.Levels[level].level.isTutorialLevel)
        {
            // The bot follows the pointer like a player, so the pointer has hidden by the end.
            var guide = game.Game.Feedback;
            Assert.True(guide.TutorialManager.IsActiveAndEnabled, trace);
            Assert.False(guide.TutorialPointerImage.Visible, trace);
            Assert.True(guide.TutorialManager.tutorialStep == 0, trace);
        }
        return null;
    }
}
