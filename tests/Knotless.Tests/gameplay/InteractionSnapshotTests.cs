using Knotless.Engine;
using Knotless.Engine.Physics;

namespace Knotless.Tests.Gameplay;

/// <summary>What the game publishes for the renderer each frame: the lifted handle, the anchors on offer (exactly the
/// ones the control accepts), the drag target, the last completed move and where the moved rope still touches others.</summary>
[Collection(EventHubCollection.Name)]
public sealed class InteractionSnapshotTests
{
    static InteractionSnapshot Publish(PlayFixture f)
    {
        var publisher = f.Control.SceneObject.GetComponent<SnapshotPublisher>() ?? f.Control.SceneObject.AddComponent<SnapshotPublisher>();
        f.Host.Step();
        Assert.Same(publisher.Snapshot, f.Scene.Services.Get<InteractionSnapshot>());
        return publisher.Snapshot;
    }

    /// <summary>Four anchors with ropes resting on the first three, the first handle let go (it is on its way back)
    /// and the second one lifted.</summary>
    [Theory]
    [InlineData(3, true, true)]     // nothing rests on it and nothing is coming to it
    [InlineData(1, false, false)]   // the lifted handle's own anchor: carrying it there is no move
    [InlineData(0, false, false)]   // the first handle is on its way back to it, though it has left the anchor's volume
    [InlineData(2, false, false)]   // a handle rests on it
    public void APadIsOfferedOnlyWhereTheLiftedHandleCanBeCarried(int anchor, bool offered, bool open)
    {
        using var f = new PlayFixture(4, 0, 1, 2);
        f.Tap(f.Handles[0]);
        f.Run(0.5f);
        f.Tap(f.Handles[1]);
        f.AnchorOf(0).isOccupied = false;
        Assert.True(f.Control.IsAwaitedByReturningHandle(f.Anchors[0]), "the first handle is not on its way back");
        var snapshot = Publish(f);
        Assert.Same(f.Handles[1], snapshot.SelectedHandle);
        Assert.Equal(offered, snapshot.Offers(f.Anchors[anchor]));
        Assert.Equal(open, snapshot.IsOpen(f.Anchors[anchor]));
        // Where the snapshot offers a pad, a tap there carries the handle; where it offers none, the tap is refused.
        f.Tap(f.Anchors[anchor]);
        Assert.Equal(offered, f.Control.moveRopeToAnchor);
    }

    [Fact]
    public void NothingIsOfferedWithNothingLiftedAndTheDragTargetFollowsThePointer()
    {
        using var f = new PlayFixture(4, 0, 1);
        var snapshot = Publish(f);
        Assert.Null(snapshot.SelectedHandle);
        Assert.Empty(snapshot.OfferedAnchors);
        Assert.Equal(new[] { f.Anchors[2], f.Anchors[3] }, snapshot.OpenAnchors);

        Assert.True(f.Input.FindScreenPoint(f.Handles[0], out var from));
        Assert.True(f.Input.FindScreenPoint(f.Anchors[3], out var over));
        f.Input.Press(from);
        f.Host.Step();
        for (int i = 1; i <= 10; i++)
        {
            f.Input.MoveTo(Vec2.Lerp(from, over, i / 10f));
            f.Host.Step();
        }
        Assert.Same(f.Handles[0], snapshot.SelectedHandle);
        Assert.Same(f.Anchors[3], snapshot.DragTarget);
        Assert.Equal(new[] { f.Anchors[2], f.Anchors[3] }, snapshot.OfferedAnchors);
    }

    [Fact]
    public void AMoveThatLeavesARopeTouchingAnotherPublishesItsContactsForAMoment()
    {
        // Two crossing ropes; the lower one carried over the upper one wraps around it and still touches it.
        var f = new Knotless.Tests.Game.GameFixture(Knotless.Tests.Game.GameFixture.CrossingPairContent("S"), startLevel: 0);
        f.RunUntilLoaded();
        f.Host.RunFor(2f, 0.02f);
        var snapshot = f.Scene.Services.Get<InteractionSnapshot>();
        Assert.NotNull(snapshot);
        Assert.Equal(0, snapshot.MoveSerial);
        Assert.Empty(snapshot.Contacts);
        var rope = f.Rope(0, 1);
        var target = f.Setup(0).startAnchors!.GetChild(1);
        Assert.True(f.Objects.ControlManager.CarryTo(rope.startHandler!, target));
        Assert.True(f.Host.RunUntil(() => snapshot.MoveSerial == 1, 10f, 0.02f), "the move never completed");
        Assert.Equal(rope.SceneObject, snapshot.LastMove?.Rope);
        Assert.Same(target, snapshot.LastMove?.ToAnchor);
        f.Host.Step();
        var actor = rope.SceneObject.GetComponent<RopeActor>() ?? rope.SceneObject.GetComponentInChildren<RopeActor>()!;
        Assert.NotEmpty(snapshot.Contacts);
        Assert.All(snapshot.Contacts, c =>
        {
            Assert.Same(actor, c.Rope);
            Assert.InRange(c.Index, 0, actor.SolverIndices.Count - 1);
        });
        f.Host.RunFor(SnapshotPublisher.TouchWindow + 0.1f, 0.02f);
        Assert.Empty(snapshot.Contacts);
        Assert.Equal(1, snapshot.MoveSerial);
    }
}
