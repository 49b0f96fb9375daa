namespace Knotless.Tests.Game;

public sealed class RopeWarmUpTests : IDisposable
{
    public void Dispose() => EventHubs.ResetAll();

    [Fact]
    public void TheWarmUpSimulatesItsCrossingBesideARunningGameWithoutTouchingIt()
    {
        // The warm-up's scene runs on its own thread while the game loads and plays frames; each keeps its own hubs,
        // so the game's level still loads and the warm-up's ropes still meet where they cross.
        var f = new GameFixture(GameContent.Load());
        bool warmed = false;
        var thread = new Thread(() => warmed = RopeWarmUp.Run());
        thread.Start();
        f.RunUntilLoaded();
        f.Host.RunFor(0.5f);
        Assert.True(thread.Join(TimeSpan.FromSeconds(60)), "the warm-up did not finish");
        Assert.True(warmed, "the warm-up's ropes were not simulated or never touched");
        Assert.NotNull(f.Game.islands);
    }
}
