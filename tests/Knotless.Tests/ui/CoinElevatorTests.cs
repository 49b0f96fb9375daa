using Knotless.Engine;
using Knotless.Tests.Progress;

namespace Knotless.Tests.UI;

[Collection(EventHubCollection.Name)]
public sealed class CoinElevatorTests : IDisposable
{
    readonly TempFolder _dir = new();

    public CoinElevatorTests() => EventHubs.ResetAll();

    public void Dispose()
    {
        EventHubs.ResetAll();
        _dir.Dispose();
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1080, 1920)]
    public void AwardFlies25CoinsToTheCounterOnePerStepAndTheLabelReachesTheNewTotal(int width, int height)
    {
        new FileSettingsStore(_dir.SettingsFile).SetInt("playerCoins", 100);
        var rig = new GameRig(_dir.SettingsFile, 5, width, height);
        var feedback = new List<string>();
        EventManager.PlayAudioEvent += feedback.Add;
        EventManager.PlayHapticEvent += feedback.Add;
        var arrivalSteps = new List<long>();
        var arrivalTimes = new List<double>();
        EventManager.AddCoinsEvent += () =>
        {
            arrivalSteps.Add(rig.Clock().FixedStepCount);
            arrivalTimes.Add(rig.Clock().Time);
        };
        rig.Host.RunFor(1.1f);
        rig.Ui.StartLevel();
        rig.FinishLevel(0);
        Assert.Equal("100", rig.Ui.playerCoins!.Text); // the label waits for the coins

        double awardTime = rig.Clock().Time;
        rig.Ui.NextLevel();
        Assert.Equal(new[] { "CoinCollected", "Light" }, feedback);
        rig.Host.RunFor(0.32f);
        Assert.Equal(25, rig.Screens.CoinElevator.coins.Count);

        rig.Host.RunFor(4f);

        Assert.Equal(25, arrivalSteps.Count);
        Assert.Equal(arrivalSteps.Count, arrivalSteps.Distinct().Count());
        Assert.Empty(rig.Screens.CoinElevator.coins);
        Assert.Equal(0, rig.Screens.CoinSpawn.SceneObject.ChildCount);
        Assert.Equal("125", rig.Ui.playerCoins!.Text);
        double flight = arrivalTimes[0] - awardTime - 0.3;
        Assert.InRange(flight, 1.0, 2.0);
    }

    [Fact]
    public void CoinsInFlightFinishThroughTheResetThatFollows()
    {
        var rig = new GameRig(_dir.SettingsFile);
        int arrivals = 0;
        EventManager.AddCoinsEvent += () => arrivals++;
        rig.Host.RunFor(1.1f);
        rig.FinishLevel(0);
        rig.Ui.NextLevel();
        rig.Host.RunFor(1.75f); // the next level's reset has happened
        Assert.True(arrivals < 25);
        rig.Host.RunFor(2f);
        Assert.Equal(25, arrivals);
    }
}

static class RigClock
{
    public static GameClock Clock(this GameRig rig) => rig.Scene.Clock;
}
