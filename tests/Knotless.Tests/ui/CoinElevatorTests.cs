/*
 * Checks the coin award from its spawn to the counter: 25 coins appear, fly to the collection area
 * and raise AddCoinsEvent on arrival, at most one in a fixed step. Two tests play it through a
 * full GameRig, where the label, the feedback and the following reset matter. The other uses the
 * bare canvas from BareAward, where offsets and speeds can be measured coin by coin. Handlers are
 * attached to static events, so the hubs are reset around each test.
 */
using Knotless.Engine;
using Knotless.Engine.UI;
using Knotless.Tests.Progress;

namespace Knotless.Tests.UI;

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
        // Saved before the rig is built on the same settings file, so the game starts with 100
        // coins and the label must end at 100 + 25 = 125.
        new FileSettingsStore(_dir.SettingsFile).SetInt("playerCoins", 100);
        var rig = new GameRig(_dir.SettingsFile, 5, width, height);
        // Sound and haptic names share one list, so the check after NextLevel covers their order
        // as well as their number.
        var feedback = new List<string>();
        EventManager.PlayAudioEvent += feedback.Add;
        EventManager.PlayHapticEvent += feedback.Add;
        var arrivalSteps = new List<long>();
        var arrivalTimes = new List<double>();
        EventManager.AddCoinsEvent += () =>
        {
            // The step number is kept for each arrival; if two coins arrived in one fixed step,
            // the distinct count below would be smaller than the total.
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
        // Long enough for all 25 coins to have spawned, and short enough that none has reached the
        // counter yet.
        rig.Host.RunFor(0.32f);
        Assert.Equal(25, rig.Screens.CoinElevator.coins.Count);

        rig.Host.RunFor(4f);

        Assert.Equal(25, arrivalSteps.Count);
        Assert.Equal(arrivalSteps.Count, arrivalSteps.Distinct().Count());
        Assert.Empty(rig.Screens.CoinElevator.coins);
        Assert.Equal(0, rig.Screens.CoinSpawn.SceneObject.ChildCount);
        Assert.Equal("125", rig.Ui.playerCoins!.Text);
        // The first 0.3 seconds after the award are left out of the flight time, so the first coin
        // has to arrive between 1.3 and 2.3 seconds after NextLevel.
        double flight = arrivalTimes[0] - awardTime - 0.3;
        Assert.InRange(flight, 1.0, 2.0);
    }

    /// <summary>A bare coin award on a canvas of 100 reference units per world unit: the spawn point 150 units left of
    /// the counter, each coin placed at (7, 3) by its template.</summary>
    static (HeadlessHost Host, CoinElevator Elevator) BareAward()
    {
        var host = new HeadlessHost();
        var root = host.Scene.CreateObject("UI");
        // At 100 units per world unit, the 150 units between spawn and counter are 1.5 world
        // units, before the random offsets are added.
        root.AddComponent<UiCanvas>().UnitsPerWorldUnit = 100f;
        root.AddComponent<UiRect>();
        var spawn = Ui.Node(root, "Spawn", r => r.At(Vec2.Zero, new Vec2(300, 400), new Vec2(1, 1)));
        var target = Ui.Node(root, "Counter", r => r.At(Vec2.Zero, new Vec2(450, 400), new Vec2(1, 1)));
        var elevator = root.AddComponent<CoinElevator>();
        // The placement (7, 3) is not zero, so a coin whose offset replaced the template's
        // position instead of adding to it would be noticed.
        elevator.coinTemplate = new Template("Coin", o => o.AddComponent<UiRect>().At(new Vec2(0.5f, 0.5f), new Vec2(7, 3), new Vec2(10, 10)));
        elevator.spawnAreaReference = spawn.GetComponent<UiRect>();
        elevator.collectionAreaReference = target.GetComponent<UiRect>();
        host.Step();
        return (host, elevator);
    }

    [Fact]
    public void CoinsSpawnWithinTheirOffsetsAndFlyThreeOrFourUnitsPerSecondWhileOneArrivesPerStep()
    {
        var (host, elevator) = BareAward();
        int arrivals = 0;
        EventManager.AddCoinsEvent += () => arrivals++;
        EventManager.OnAwardCoins();
        // Stops as soon as all 25 coins exist. The whole-number check on the offsets holds only
        // while no coin has started to move.
        Assert.True(host.RunUntil(() => elevator.coins.Count == 25, 1f));

        // Offsets are whole numbers from -50 to 19 on each axis, added to the template's placement.
        var offsets = elevator.coins.Select(c => c.GetComponent<UiRect>()!.AnchoredPosition - new Vec2(7, 3)).ToList();
        Assert.All(offsets, o =>
        {
            Assert.InRange(o.X, -50f, 19f);
            Assert.InRange(o.Y, -50f, 19f);
            Assert.Equal(MathF.Round(o.X), o.X);
            Assert.Equal(MathF.Round(o.Y), o.Y);
        });
        // The range checks alone would pass with all coins on one spot, so a minimum spread is
        // required too.
        Assert.True(offsets.Distinct().Count() > 10);

        Vec3 target = elevator.collectionAreaReference!.WorldPosition;
        int stepsWithCoinsBehindAnArrival = 0;
        // The time limit ends the loop if coins never arrive; the arrival count after it then
        // fails instead of the test hanging.
        while (elevator.coins.Count > 0 && host.Clock.Time < 5)
        {
            // Coins and positions are copied before the step, because an arriving coin leaves the
            // elevator's list during it. The copy keeps the list's order, which the check for
            // coins behind an arrival relies on.
            var before = elevator.coins.Select(c => (Coin: c, At: c.GetComponent<UiRect>()!.WorldPosition)).ToList();
            long steps = host.Clock.FixedStepCount;
            int arrivedBefore = arrivals;
            host.Step(0.02f);
            // One frame of 0.02 seconds must make exactly one fixed step, otherwise the distances
            // and arrivals below would not be per step.
            Assert.Equal(steps + 1, host.Clock.FixedStepCount);
            Assert.InRange(arrivals - arrivedBefore, 0, 1);

            bool arrived = false;
            foreach (var (coin, at) in before)
            {
                if (!elevator.coins.Contains(coin))
                {
                    Assert.False(coin.IsAlive);
                    arrived = true;
                    continue;
                }
                float moved = Vec3.Distance(at, coin.GetComponent<UiRect>()!.WorldPosition);
                if (arrived)
                {
                    // The walk ends at the arrival: coins behind it wait for the next step.
                    Assert.Equal(0f, moved);
                    stepsWithCoinsBehindAnArrival++;
                    continue;
                }
                // A step of 0.02 seconds gives 3 × 0.02 = 0.06 or 4 × 0.02 = 0.08 world units,
                // depending on the coin's speed.
                Assert.True(MathF.Abs(moved - 0.06f) < 1e-3f || MathF.Abs(moved - 0.08f) < 1e-3f, $"moved {moved}");
                float closer = Vec3.Distance(at, target) - Vec3.Distance(coin.GetComponent<UiRect>()!.WorldPosition, target);
                // The distance to the counter shrinks by the full length of the move only if the
                // coin flies straight at it.
                Assert.Equal(moved, closer, 1e-3f);
            }
            Assert.Equal(arrivals - arrivedBefore == 1, arrived);
        }
        Assert.Equal(25, arrivals);
        // Makes sure the branch for waiting coins was entered at least once, so its check did not
        // pass unused.
        Assert.True(stepsWithCoinsBehindAnArrival > 0);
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
        // Some coins must still be in flight when the reset happens, or the final count of 25
        // would say nothing about surviving it.
        Assert.True(arrivals < 25);
        rig.Host.RunFor(2f);
        Assert.Equal(25, arrivals);
    }
}

static class RigClock
{
    /// <summary>
    /// Reaches the clock through the rig's scene, so the tests read the same time and step count
    /// that the game runs on.
    /// </summary>
    public static GameClock Clock(this GameRig rig) => rig.Scene.Clock;
}
