using Knotless.Bot;
using Knotless.Engine;

namespace Knotless.Tests.Progress;

/// <summary>The whole game on a real settings file, quit and started again: progress past the last shipped level
/// keeps counting forward.</summary>
[Collection(EventHubCollection.Name)]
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
    (int built, string label) PlayOneLevelAndQuit()
    {
        var store = new FileSettingsStore(_dir.SettingsFile);
        using var game = HeadlessGame.Create(Shipped, seed: 5, store: store);
        var log = new StringWriter();
        var session = game.StartSession(1, log);
        string label = "";
        while (!session.IsDone)
        {
            session.BeforeFrame();
            game.Host.Step(HeadlessGame.Frame);
            if (label.Length == 0 && game.Game.GameManager.islands is not null) label = game.Game.UIManager.currentLevel!.Text;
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
}
