/*
 * Warms up a GameRig, then reads the current thread's allocation counter around 120 further frames
 * and expects no difference, once in the level and once on the finish panel. The fixed pointer
 * keeps the input the same in each frame.
 */
using Knotless.Engine;
using Knotless.Tests.Progress;

namespace Knotless.Tests.UI;

/// <summary>Steady frames of the screens (in-level display shown, the pointer tested against the widgets every
/// frame, confetti flying on the finish panel) allocate nothing.</summary>
public sealed class SteadyFrameAllocationTests : IDisposable
{
    sealed class StillPointer : IInputSource
    {
        public bool PrimaryPointerDown => false;
        public Vec2 PointerPosition => new(270, 480);
        public bool PointerOverUI => false;
    }

    readonly TempFolder _dir = new();

    public SteadyFrameAllocationTests() => EventHubs.ResetAll();

    public void Dispose()
    {
        EventHubs.ResetAll();
        _dir.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScreensAllocateNothingPerFrame(bool finished)
    {
        var rig = new GameRig(_dir.SettingsFile);
        rig.Scene.Services.Set<IInputSource>(new StillPointer());
        rig.Host.RunFor(1.1f);
        rig.Ui.StartLevel();
        if (finished) EventManager.OnEndLevel(0);
        var canvas = rig.Screens.Canvas;
        rig.Host.RunFor(3f);
        // Makes the same pointer calls once before measuring, so that one-time costs of a first
        // call fall outside the count.
        for (int i = 0; i < 120; i++) canvas.IsPointerOverUI(new Vec2(i * 4, i * 7));
        bool over = false;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            rig.Host.Step();
            // Folding each result into a local keeps the measuring loop itself free of
            // allocations.
            over ^= canvas.IsPointerOverUI(new Vec2(i * 4, i * 7));
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        _ = over;
    }
}
