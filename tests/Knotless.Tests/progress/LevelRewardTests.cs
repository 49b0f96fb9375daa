using Knotless.Bot;

namespace Knotless.Tests.Progress;

/// <summary>What a finished level pays: the first finish its reward, a replay only what it improved.</summary>
public sealed class LevelRewardTests
{
    static readonly GameContent Shipped = GameContent.Load();

    [Theory]
    // stars stored, stars earned, best stored, score, coins
    // Nothing improved: nothing paid, however often it is played.
    [InlineData(3, 3, 1000, 1000, 0)]
    [InlineData(2, 1, 900, 700, 0)]
    // A better score within the same stars.
    [InlineData(2, 2, 800, 900, LevelReward.NewBestCoins)]
    // One star and a new best, and all the way from one star to three: at most what a first finish pays.
    [InlineData(1, 2, 100, 800, LevelReward.CoinsPerNewStar + LevelReward.NewBestCoins)]
    [InlineData(1, 3, 100, 1000, GameManager.LevelRewardCoins)]
    public void AReplayPaysForNewStarsAndANewBest(int starsBefore, int stars, int bestBefore, int score, int coins) =>
        Assert.Equal(coins, LevelReward.ReplayCoins(starsBefore, stars, bestBefore, score));

    [Theory]
    // next level to play, level played, its stored stars and best score, coins paid
    // A new player's first level.
    [InlineData(0, 0, 0, 0, GameManager.LevelRewardCoins)]
    // The first level replayed from the map after a perfect first finish: nothing to gain.
    [InlineData(2, 0, 3, 1000, 0)]
    // Replayed to three stars from one: two stars and the new best.
    [InlineData(2, 0, 1, 100, 2 * LevelReward.CoinsPerNewStar + LevelReward.NewBestCoins)]
    public void AFinishedLevelPaysItsFirstFinishOrWhatTheReplayImproved(int next, int level, int stars, int best, int paid)
    {
        var store = new MemorySettingsStore();
        store.SetInt(PlayerSO.CurrentLevelKey, next);
        store.SetInt(PlayerSO.CoinsKey, 40);
        if (stars > 0) store.SetInt(LevelStars.KeyFor(level), stars);
        if (best > 0) store.SetInt(ScoreSO.KeyFor(level), best);
        using var game = HeadlessGame.Create(Shipped, seed: 3, store: store);
        var session = game.StartSession(1, TextWriter.Null);
        game.Host.RunFor(1f, HeadlessGame.Frame);
        if (level != next)
        {
            // As the level map plays an earlier level.
            var ui = game.Game.UIManager;
            ui.ResetGame();
            ui.currentLevelIndex = level;
            EventManager.OnLoadNewLevel(level);
        }
        game.Game.UIManager.StartLevel();
        Assert.Equal(0, game.Play(session));
        Assert.Equal(level, session.Results.Single().LevelIndex);
        Assert.Equal(3, session.Results.Single().Stars);

        Assert.Equal(40 + paid, store.GetInt(PlayerSO.CoinsKey));
        Assert.Equal(paid.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Game.UIManager.levelCoins!.Text);
        // The stored keys keep their meaning: the progress only rises, the best stars and score are kept.
        Assert.Equal(Math.Max(next, level + 1), store.GetInt(PlayerSO.CurrentLevelKey));
        Assert.Equal(3, store.GetInt(LevelStars.KeyFor(level)));
    }
}
