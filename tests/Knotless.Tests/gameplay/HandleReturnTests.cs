using Knotless.Engine;

namespace Knotless.Tests.Gameplay;

/// <summary>Handles let go in quick succession: every one of them must come back to rest on its own anchor, no
/// other handle may be sent onto an anchor whose handle is still on its way back, and no rope is judged while a
/// handle hangs in the air.</summary>
public sealed class HandleReturnTests
{
    /// <summary>Lifts handle 0, switches to handle 1, then after <paramref name="gap"/> seconds taps as the row says.</summary>
    static PlayFixture SwitchThen(string tap, float gap, bool simulated = false)
    {
        var f = new PlayFixture(4, simulated, 0, 1, 2);
        f.Tap(f.Handles[0]);
        f.Run(0.5f);
        f.Tap(f.Handles[1]);
        f.Run(gap);
        switch (tap)
        {
            case "second handle": f.Tap(f.Handles[1]); break;
            case "nothing": f.TapNothing(); break;
            case "ground": f.Tap(f.Ground); break;
            case "third handle then nothing":
                f.Tap(f.Handles[2]);
                f.Host.Step();
                f.TapNothing();
                break;
        }
        return f;
    }

    [Theory]
    // The taps come while the first handle is still on its way back.
    [InlineData("second handle", 0.04f)]
    [InlineData("nothing", 0.04f)]
    [InlineData("ground", 0.1f)]
    [InlineData("third handle then nothing", 0.02f)]
    // Right after the switch, in the very next frame.
    [InlineData("second handle", 0f)]
    public void EveryHandleLetGoComesBackToRestOnItsAnchor(string tap, float gap)
    {
        using var f = SwitchThen(tap, gap);
        f.Run(1f);
        for (int r = 0; r < 3; r++)
        {
            Assert.True(VecMath.Same(f.Handles[r].Position, f.Anchors[r].Position),
                $"handle {r} hangs at {f.Handles[r].Position} above its anchor {f.Anchors[r].Position}");
            Assert.True(f.HandleOf(r).isAttachedToNewAnchor, $"handle {r} does not rest");
        }
        Assert.False(f.Control.returnToOldAnchor);
        Assert.Null(f.Control.oldHandler);
        Assert.Null(f.Control.activeHandle);
    }

    [Fact]
    public void AnAnchorWhoseHandleIsOnItsWayBackTakesNoOtherHandle()
    {
        using var f = SwitchThen("none", 0f);
        // The first handle has left its anchor's volume, which frees the anchor; it is still coming back.
        f.AnchorOf(0).isOccupied = false;
        Assert.True(f.Control.returnToOldAnchor);
        f.Tap(f.Anchors[0]);
        Assert.False(f.Control.moveRopeToAnchor, "the second handle was sent onto the first one's anchor");
        f.Run(1.5f);
        Assert.True(VecMath.Same(f.Handles[0].Position, f.Anchors[0].Position));
        Assert.True(VecMath.Same(f.Handles[1].Position, f.Anchors[1].Position));
    }

    [Fact]
    public void NoRopeIsJudgedWhileAHandleHangsAboveItsAnchor()
    {
        using var f = SwitchThen("second handle", 0.04f, simulated: true);
        var judgedWhileUp = new List<string>();
        void Record(SceneObject rope)
        {
            var handle = rope.GetComponent<RopeControler>()!.startHandler!;
            // Every anchor of the row sits at the same height: a handle above it is held up.
            if (handle.Position.Y > f.Anchors[0].Position.Y + 1e-3f) judgedWhileUp.Add(rope.Name);
        }
        EventManager.UntaggledEvent += Record;
        // Move the third rope at once, with the taps a quick player makes.
        f.Run(0.02f);
        f.Tap(f.Handles[2]);
        f.Run(0.3f);
        f.Tap(f.Anchors[3]);
        Assert.True(f.Host.RunUntil(() => !f.Control.moveRopeToAnchor, 5f), "the move never finished");
        EventManager.UntaggledEvent -= Record;
        Assert.Empty(judgedWhileUp);
    }
}
