/*
 * Runs the built game one frame at a time and notes when the camera comes to rest and when a
 * handle of the island it heads for reports IsOnActiveIsland. One test starts the glide by sending
 * the meeples on, the other by a development step. Both first let the game run 2 s after loading,
 * because a camera still gliding from the start would spoil the timing. Dispose resets the event
 * hubs, which are static and so shared by successive games.
 */
using Knotless.Engine;

namespace Knotless.Tests.Game;

/// <summary>The camera's glide to the next island in the whole game: it ends about when that island becomes active,
/// and the island's handles cannot be picked while the camera still moves toward them.</summary>
public sealed class IslandGlideTests : IDisposable
{
    public void Dispose() => EventHubs.ResetAll();

    [Theory]
    // Portrait and landscape windows frame the islands differently; the glide keeps its time.
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheGlideEndsBeforeTheNextIslandsHandlesCanBePicked(int width, int height)
    {
        var f = new GameFixture(startLevel: 2);
        f.Scene.Physics.ScreenSize = new Vec2(width, height);
        f.RunUntilLoaded();
        f.Host.RunFor(2f);
        var camera = f.Objects.CameraController;
        // Taken before the step: this rope starts on island 1, where the camera will arrive, and
        // its handle must not be pickable on the way.
        var next = f.Rope(1, 0).startHandler!.GetComponent<Handle>()!;
        Assert.True(camera._positionReached);

        // Stands in for a crossing: with these meeples free and on island 1, the check below finds
        // nobody left behind and moves the game on.
        foreach (var m in f.Game.meepleControls)
        {
            m.IsFree = true;
            m.CurrentIsland = f.Islands[1];
        }
        EventManager.OnCheckAllMeeples();
        // Seconds since the check; -1 means not seen yet, and is what remains if the 6 s run out,
        // so the ranges at the end fail.
        double start = f.Host.Clock.Time, arrived = -1, pickable = -1;
        Vec3 last = camera.SceneObject.Position;
        while (f.Host.Clock.Time - start < 6.0 && (arrived < 0 || pickable < 0))
        {
            f.Host.Step();
            Vec3 now = camera.SceneObject.Position;
            bool moving = !VecMath.Same(now, last);
            last = now;
            if (next.IsOnActiveIsland && pickable < 0)
            {
                pickable = f.Host.Clock.Time - start;
                Assert.False(moving, "the handles became pickable while the camera still moved");
            }
            if (arrived < 0 && camera._positionReached) arrived = f.Host.Clock.Time - start;
        }
        // The lower bound also refuses a flag that did not drop when the glide began, which would
        // give an arrival in the first frame.
        Assert.InRange(arrived, 2.0, GameManager.IslandActivationDelay + 0.05);
        Assert.InRange(pickable, arrived - 0.05, GameManager.IslandActivationDelay + 0.1);
    }
    [Theory]
    // Stepping on and back: the island stepped to is active at once, but its handles wait for the camera.
    [InlineData(1, 540, 960)]
    [InlineData(1, 1280, 720)]
    [InlineData(-1, 540, 960)]
    public void AfterADevelopmentStepTheHandlesWaitForTheCameraToRest(int direction, int width, int height)
    {
        var f = new GameFixture(startLevel: 2);
        f.Scene.Physics.ScreenSize = new Vec2(width, height);
        f.RunUntilLoaded();
        f.Host.RunFor(2f);
        var camera = f.Objects.CameraController;
        Assert.True(camera._positionReached);

        f.Game.ChangeIslandDevelopment(direction);
        // From island 0 a step of -1 has to land on another island too, so the index is read back,
        // not computed.
        int to = f.Game.currentIslandIndex;
        Assert.NotEqual(0, to);
        var handle = f.Rope(to, 0).startHandler!.GetComponent<Handle>()!;
        Assert.True(f.Islands[to].GetComponent<IslandInPlay>()!.IsActive);
        Assert.False(handle.IsOnActiveIsland);

        double start = f.Host.Clock.Time, pickable = -1;
        Vec3 last = camera.SceneObject.Position;
        while (f.Host.Clock.Time - start < 12.0 && pickable < 0)
        {
            f.Host.Step();
            Vec3 now = camera.SceneObject.Position;
            bool moving = !VecMath.Same(now, last);
            last = now;
            if (handle.IsOnActiveIsland)
            {
                pickable = f.Host.Clock.Time - start;
                Assert.False(moving, "the handles became pickable while the camera still moved");
            }
        }
        // A loop that runs out leaves -1, which fails here as well.
        Assert.True(pickable > 0.5, $"the handles took taps after {pickable:0.00} s, while the camera glided");
        Assert.True(camera._positionReached);
        for (int r = 0; r < f.Setup(to).ropesControled.Count; r++)
            Assert.True(f.Rope(to, r).startHandler!.GetComponent<Handle>()!.IsOnActiveIsland);
    }
}
