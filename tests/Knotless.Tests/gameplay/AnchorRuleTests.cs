using Knotless.Desktop.Render;
using Knotless.Engine;
using Knotless.Engine.Physics;

namespace Knotless.Tests.Gameplay;

/// <summary>One rule says where a handle may go (<see cref="ControlManager.Accepts"/>), and every way of moving asks
/// it: a tap, a key's drop, a carry by code and the renderer's pad all agree with it. Four anchors with ropes on the
/// first three, the first handle let go (on its way back) and the second lifted; beside them a free anchor of the
/// island's other row and one of an island not in play.</summary>
public sealed class AnchorRuleTests
{
    static (PlayFixture F, SceneObject Anchor) Arrange(string anchor)
    {
        var f = new PlayFixture(4, 0, 1, 2);
        var otherRow = f.Scene.CreateObject("EndAnchors", f.Island);
        var across = f.Scene.CreateObject("AcrossAnchor", otherRow);
        across.Tag = "Anchor";
        across.Position = new Vec3(2f, 0.5f, -4f);
        across.AddComponent<BoxCollider>().Size = new Vec3(1f, 0.2f, 1f);
        across.AddComponent<AnchorPoint>().isOnActiveIsland = true;
        var away = f.Scene.CreateObject("Away");
        var idle = f.Scene.CreateObject("IdleAnchor", away);
        idle.Tag = "Anchor";
        idle.Position = new Vec3(2f, 0.5f, 10f);
        idle.AddComponent<BoxCollider>().Size = new Vec3(1f, 0.2f, 1f);
        idle.AddComponent<AnchorPoint>().isOnActiveIsland = false;
        f.Tap(f.Handles[0]);
        f.Run(0.5f);
        f.Tap(f.Handles[1]);
        // Both handles have left their anchors' volumes.
        f.AnchorOf(0).isOccupied = false;
        f.AnchorOf(1).isOccupied = false;
        var target = anchor switch
        {
            "free" => f.Anchors[3],
            "own" => f.Anchors[1],
            "awaited" => f.Anchors[0],
            "occupied" => f.Anchors[2],
            "other row" => across,
            _ => idle,
        };
        return (f, target);
    }

    [Theory]
    [InlineData("free", true, true)]
    [InlineData("own", false, true)]        // no move: the handle would stay where it is
    [InlineData("awaited", false, false)]   // the let-go handle is on its way back to it
    [InlineData("occupied", false, false)]
    [InlineData("other row", false, true)]  // free, but start handles stay in their own row
    [InlineData("inactive island", false, false)]
    public void TapsKeysCodeAndCuesAllAskTheControlsOneRule(string anchor, bool accepted, bool openToSomeHandle)
    {
        var (f, target) = Arrange(anchor);
        using (f)
        {
            Assert.Equal(accepted, f.Control.Accepts(target, f.Control.activeHandle));
            Assert.Equal(openToSomeHandle, f.Control.Accepts(target, null));
            // The cue draws the anchors the published snapshot offers, which the control's rule fills.
            var published = f.Control.SceneObject.AddComponent<SnapshotPublisher>();
            published.Publish();
            Assert.Equal(accepted, published.Snapshot.Offers(target));
            f.Tap(target);
            Assert.Equal(accepted, f.Control.moveRopeToAnchor);
        }
        var (keys, keyTarget) = Arrange(anchor);
        using (keys) Assert.Equal(accepted, keys.Control.DropOn(keyTarget));
    }

    [Theory]
    [InlineData("free", true)]
    [InlineData("occupied", false)]
    [InlineData("other row", false)]
    [InlineData("inactive island", false)]
    public void ACarryByCodeGoesOnlyWhereTheRuleAllows(string anchor, bool accepted)
    {
        var (f, target) = Arrange(anchor);
        using (f)
        {
            // Let both handles settle, so the control is idle and the third handle rests.
            f.TapNothing();
            f.Run(3f);
            Assert.Equal(ControlPhase.Idle, f.Control.Phase);
            Assert.Equal(accepted, f.Control.Accepts(target, f.Handles[2]) && f.Control.CanCarryTo(f.Handles[2], target));
            Assert.Equal(accepted, f.Control.CarryTo(f.Handles[2], target));
        }
    }
}
