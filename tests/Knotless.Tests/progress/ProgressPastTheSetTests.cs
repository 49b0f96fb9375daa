using Knotless.Bot;
using Knotless.Engine;

namespace Knotless.Tests.Progress;

/// <summary>The whole game on a real settings file, quit and started again: progress past the last shipped level
/// keeps counting forward.</summary>
public sealed class ProgressPastTheSetTests : IDisposable
{
    static readonly GameContent Shipped = GameContent.Load();
    readonly TempFolder _dir = new();

    public void Dispose()
    {
        EventHubs.ResetAll();
        _dir.Dispose();
    }

    /// <summary>Starts the game on the settings file, lets the bot play one level and quits; returns the level that
    /// was built and the text of the level label while it was played.</summary>
    (int built, string label) PlayOneLevelAndQuit() => PlayOneLevelAndQuit(out _);

    /// <summary>As above; <paramref name="newBest"/> tells whether the finish card showed its new-best badge.</summary>
    (int built, string label) PlayOneLevelAndQuit(out bool newBest)
    {
        var store = new FileSettingsStore(_dir.SettingsFile);
        using var game = HeadlessGame.Create(Shipped, seed: 5, store: store);
        var log = new StringWriter();
        var session = game.StartSession(1, log);
        string label = "";
        newBest = false;
        var ui = game.Game.UIManager;
        while (!session.IsDone)
        {
            session.BeforeFrame();
            game.Host.Step(HeadlessGame.Frame);
            if (label.Length == 0 && game.Game.GameManager.islands is not null) label = ui.currentLevel!.Text;
            if (ui.finishGamePanel!.ActiveSelf && ui.newBestScoreScreen!.ActiveSelf) newBest = true;
        }
        Assert.True(session.ExitCode == 0, log.ToString());
        return (game.Game.LevelDesign.levelIndex, label);
    }

    [Fact]
    public void FinishingTheLastShippedLevelGoesOnToTheNextNumberAcrossRestarts()
    {
        int last = Shipped.Levels.Count - 1;
        var seed = new FileSettingsStore(_dir.SettingsFile);
        seed.SetInt(PlayerSO.CurrentLevelKey, last);

        var (built, _) = PlayOneLevelAndQuit();
        Assert.Equal(last, built);
        Assert.Equal(last + 1, new FileSettingsStore(_dir.SettingsFile).GetInt(PlayerSO.CurrentLevelKey));

        // The restart continues past the set, under the level's true number, and finishing it moves on again.
        (built, string label) = PlayOneLevelAndQuit();
        Assert.Equal(last + 1, built);
        Assert.Equal("LEVEL " + (last + 2), label);
        Assert.Equal(last + 2, new FileSettingsStore(_dir.SettingsFile).GetInt(PlayerSO.CurrentLevelKey));
    }

    [Fact]
    public void AnEndlessLevelKeepsItsBestScoreAndStarsAcrossRestartsAndTheMapShowsThem()
    {
        int first = Shipped.Levels.Count;
        new FileSettingsStore(_dir.SettingsFile).SetInt(PlayerSO.CurrentLevelKey, first);

        var (built, _) = PlayOneLevelAndQuit(out bool newBest);
        Assert.Equal(first, built);
        Assert.True(newBest, "a first result on an endless level is a new best");
        var stored = new FileSettingsStore(_dir.SettingsFile);
        // The bot plays the solver's moves: the full score and three stars.
        Assert.Equal(ScoreRules.MaxScore, stored.GetInt(ScoreSO.KeyFor(first)));
        Assert.Equal(LevelStars.MaxStars, stored.GetInt(LevelStars.KeyFor(first)));

        // Played again at par: the same score is no new best, and the stored one stays.
        stored.SetInt(PlayerSO.CurrentLevelKey, first);
        (built, _) = PlayOneLevelAndQuit(out newBest);
        Assert.Equal(first, built);
        Assert.False(newBest, "an equal result is no new best");

        // A new run reads them back, and the level map shows them on the level's tile.
        var store = new FileSettingsStore(_dir.SettingsFile);
        using var game = HeadlessGame.Create(Shipped, seed: 5, store: store);
        game.Host.RunFor(1.5f, HeadlessGame.Frame);
        Assert.Equal("1000", EventManager.OnRequestBestScoreForLevel(first));
        var map = game.Scene.FindComponent<LevelMap>()!;
        map.Show();
        var entry = map.Entries[first];
        Assert.Equal(new LevelMapEntry(first, false, LevelStars.MaxStars, "1000"), entry);
        Assert.Equal("BEST 1000", map.Tiles[first].caption!.Text);
    }
}
