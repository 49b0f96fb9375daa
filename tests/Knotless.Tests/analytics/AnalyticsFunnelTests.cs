/*
 * Plays a three-level game through its UI with a recording analytics client and compares the whole
 * list of progression events after each stage. Game builds and loads the fixture, CompleteLevel
 * forces the finished state, and Sent reduces the record to statuses and level labels. The record
 * is never cleared during a test, so each assertion repeats the earlier events and also fails on
 * an extra or duplicate one.
 */
using Knotless.Engine;
using Knotless.Tests.Game;
using LevelDesign;

namespace Knotless.Tests.Analytics;

/// <summary>The progression events the whole game sends as a player goes through its screens.</summary>
public sealed class AnalyticsFunnelTests : IDisposable
{
    readonly RecordingAnalyticsClient _analytics = new();

    public void Dispose() => EventHubs.ResetAll();

    static (ProgressionStatus, string) Start(string level) => (ProgressionStatus.Start, level);
    static (ProgressionStatus, string) Complete(string level) => (ProgressionStatus.Complete, level);

    // The score labels depend on the scoring; the funnel is the statuses and the level labels.
    List<(ProgressionStatus, string)> Sent() => _analytics.Events.Select(e => (e.Status, e.Progression01)).ToList();

    GameFixture Game(int firstLevel)
    {
        // Three levels give both starting indexes used below, 0 and 1, a next level to move on to.
        var levels = new Level[3];
        for (int i = 0; i < levels.Length; i++)
            levels[i] = GameFixture.MakeLevel("A" + i, (Array.Empty<int[]>(), new[] { 0 }), (new[] { new[] { 0, 0, 0 } }, Array.Empty<int>()));
        var f = new GameFixture(GameFixture.ContentWith(levels), startLevel: firstLevel, services: s => s.Services.Set<IAnalyticsClient>(_analytics));
        f.RunUntilLoaded();
        return f;
    }

    static void CompleteLevel(GameFixture f)
    {
        // Puts the meeples in their final state by hand; the check raised afterwards is what makes
        // the game look at them.
        foreach (var m in f.Game.meepleControls)
        {
            m.IsFree = true;
            m.CurrentIsland = f.Islands[^1];
        }
        EventManager.OnCheckAllMeeples();
    }

    [Theory]
    [InlineData(0, "00000", "00001")]
    [InlineData(1, "00001", "00002")]
    public void EachLevelPlayedSendsOneStartWithItsOwnIndex(int first, string firstLabel, string nextLabel)
    {
        var f = Game(first);
        var ui = f.Objects.UIManager;
        ui.StartLevel();
        f.Host.RunFor(1f);
        Assert.Equal(new[] { Start(firstLabel) }, Sent());

        CompleteLevel(f);
        ui.NextLevel();
        // Both the index and the islands must have moved on before the events are compared.
        Assert.True(f.Host.RunUntil(() => f.Game.currentLevel == first + 1 && f.Islands.Count > 0 && f.Game.islands == f.Islands, 4f));
        f.Host.RunFor(0.5f);
        Assert.Equal(new[] { Start(firstLabel), Complete(firstLabel), Start(nextLabel) }, Sent());

        // A restart and Home each start the level on screen again.
        ui.ResetGame();
        // Resets within one frame are reported as one start, so frames run between the restart and
        // Home.
        f.Host.RunFor(0.2f);
        ui.BackToMainMenu();
        f.Host.RunFor(0.2f);
        Assert.Equal(new[] { Start(firstLabel), Complete(firstLabel), Start(nextLabel), Start(nextLabel), Start(nextLabel) }, Sent());
    }
}
