using Knotless.Desktop.Render;
using Knotless.Tests.Gameplay;

namespace Knotless.Tests.Desktop;

/// <summary>The anchors marked with a pad while a handle is held up are exactly those the drag control would carry
/// it to: four anchors with ropes resting on the first three, the first handle let go (it is on its way back) and the
/// second one lifted.</summary>
public sealed class AnchorCueTests
{
    [Theory]
    [InlineData(3, true)]    // nothing rests on it and nothing is coming to it
    [InlineData(1, false)]   // the lifted handle's own anchor: carrying it there is no move
    [InlineData(0, false)]   // the first handle is on its way back to it, though it has left the anchor's volume
    [InlineData(2, false)]   // a handle rests on it
    public void APadMarksOnlyAnAnchorTheLiftedHandleCanBeCarriedTo(int anchor, bool offered)
    {
        using var f = new PlayFixture(4, 0, 1, 2);
        f.Tap(f.Handles[0]);
        f.Run(0.5f);
        f.Tap(f.Handles[1]);
        f.AnchorOf(0).isOccupied = false;
        Assert.True(f.Control.IsAwaitedByReturningHandle(f.Anchors[0]), "the first handle is not on its way back");
        Assert.Same(f.Handles[1], f.Control.activeHandle);

        Assert.Equal(offered, AnchorCue.Offers(f.Control, f.Anchors[anchor], f.AnchorOf(anchor), f.Control.activeHandle));
        // Where the renderer offers a pad, a tap there carries the handle; where it offers none, the tap is refused.
        f.Tap(f.Anchors[anchor]);
        Assert.Equal(offered, f.Control.moveRopeToAnchor);
    }
}
