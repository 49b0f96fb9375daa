/*
 * Plays press, move and release through the fixture's input source and checks what the drag
 * control makes of them. ScreenOf finds the pixel to aim at, Drag plays a whole gesture, and
 * Settle waits for the control to be idle and returns where the handles ended. Each change of
 * input is followed by a host step, so that the control meets press, moves and release in separate
 * frames.
 */
using Knotless.Engine;

namespace Knotless.Tests.Gameplay;

/// <summary>Press on a handle, drag, release: the same moves as two taps, read through the same input source.</summary>
public sealed class DragTests
{
    static Vec2 ScreenOf(PlayFixture f, SceneObject o)
    {
        // Fails by name when the object has no screen point, so that no gesture is aimed at a
        // meaningless pixel.
        Assert.True(f.Input.FindScreenPoint(o, out var p), $"'{o.Name}' is not on screen");
        return p;
    }

    /// <summary>Presses on the handle of <paramref name="rope"/>, drags in <paramref name="steps"/> frames to
    /// <paramref name="to"/> and releases there.</summary>
    static void Drag(PlayFixture f, int rope, Vec2 to, int steps = 12)
    {
        Vec2 from = ScreenOf(f, f.Handles[rope]);
        f.Input.Press(from);
        f.Host.Step();
        // Counting from 1 puts the last move exactly on the release point: with 12 steps the
        // pointer covers 1/12 of the way first and 12/12 last. The cast keeps the division from
        // rounding down to 0.
        for (int i = 1; i <= steps; i++)
        {
            f.Input.MoveTo(Vec2.Lerp(from, to, i / (float)steps));
            f.Host.Step();
        }
        f.Input.Release(to);
        f.Host.Step();
    }

    static (SceneObject? Anchor, Vec3 Position)[] Settle(PlayFixture f)
    {
        // The results are in handle order, so those of two fixtures can be compared index by
        // index.
        Assert.True(f.Host.RunUntil(() => f.Control.Phase == ControlPhase.Idle, 5f), $"still {f.Control.Phase}");
        return f.Handles.Select(h => (h.GetComponent<Handle>()!.attachAnchor, h.Position)).ToArray();
    }

    [Theory]
    // Ropes rest on anchors 1 and 3. Rope, target anchor:
    [InlineData(0, 2)]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(1, 0)]
    public void DragAndReleaseOverAFreeAnchorEndsAsTapThenTap(int rope, int target)
    {
        // One fixture at a time: each owns the static event hubs while it lives.
        (SceneObject? Anchor, Vec3 Position)[] tapped;
        string[] tapAnchors;
        List<string> tapFeedback;
        using (var viaTaps = new PlayFixture(4, true, 1, 3))
        {
            viaTaps.Tap(viaTaps.Handles[rope]);
            viaTaps.Run(0.3f);
            viaTaps.Tap(viaTaps.Anchors[target]);
            tapped = Settle(viaTaps);
            // Anchors are kept by name because the drag is played in a second fixture with its own
            // scene objects.
            tapAnchors = tapped.Select(t => t.Anchor?.Name ?? "").ToArray();
            tapFeedback = viaTaps.Feedback.ToList();
        }
        using var viaDrag = new PlayFixture(4, true, 1, 3);
        var moves = new List<RopeMoveCompleted>();
        var owner = new Subscriptions();
        viaDrag.Control.MoveCompleted.Subscribe(owner, moves.Add);

        Drag(viaDrag, rope, ScreenOf(viaDrag, viaDrag.Anchors[target]));
        // Read right after the release, before Settle, so a drag that was cancelled fails here
        // with a clear message.
        Assert.True(viaDrag.Control.moveRopeToAnchor, "the release over the anchor started no move");
        var dragged = Settle(viaDrag);

        Assert.True(VecMath.Same(viaDrag.Handles[rope].Position, viaDrag.Anchors[target].Position));
        Assert.Equal(tapped.Select(t => t.Position), dragged.Select(d => d.Position));
        Assert.Equal(tapAnchors, dragged.Select(d => d.Anchor?.Name ?? ""));
        Assert.Equal(tapFeedback, viaDrag.Feedback);
        // The origin follows from the starting row: rope 0 leaves anchor 1 and rope 1 leaves
        // anchor 3. Comparing the whole list also catches a second announcement.
        Assert.Equal(new[] { new RopeMoveCompleted(viaDrag.Ropes[rope], viaDrag.Anchors[rope == 0 ? 1 : 3], viaDrag.Anchors[target]) }, moves);
        owner.UnsubscribeAll();
    }

    /// <summary>
    /// "own anchor" is handled by the default arm of the switch below, so a new name without an arm
    /// of its own would be aimed at anchor 0 too.
    /// </summary>
    public static TheoryData<string> Elsewhere => new() { "sky", "ground", "occupied anchor", "own anchor" };

    [Theory]
    [MemberData(nameof(Elsewhere))]
    public void ReleasingAnywhereElseCancelsAndTheHandleReturns(string where)
    {
        using var f = new PlayFixture(4, 0, 1);
        Vec2 to = where switch
        {
            "sky" => new Vec2(270f, 2f),
            "ground" => ScreenOf(f, f.Ground),
            "occupied anchor" => ScreenOf(f, f.Anchors[1]),
            _ => ScreenOf(f, f.Anchors[0]),
        };
        if (where == "own anchor")
        {
            // Away first, so the press becomes a drag, then back over its own anchor.
            Drag(f, 0, ScreenOf(f, f.Anchors[2]));
            f.Control.ResetGame();
            f.Handles[0].Position = f.Anchors[0].Position;
            f.HandleOf(0).isAttachedToNewAnchor = true;
            // Drops the sounds of the first drag, so the CancelSelection looked for below was
            // recorded after this point.
            f.Feedback.Clear();
        }
        Drag(f, 0, to);
        Assert.False(f.Control.moveRopeToAnchor);
        Assert.Null(f.Control.activeHandle);
        Assert.Contains("audio:CancelSelection", f.Feedback);
        // The cancel shows at once in the control's fields, but the handle needs time to travel
        // back, so its position is read only after settling.
        Settle(f);
        Assert.True(VecMath.Same(f.Handles[0].Position, f.Anchors[0].Position));
        Assert.True(f.HandleOf(0).isAttachedToNewAnchor);
    }

    [Fact]
    public void WhileDraggingTheHandleFollowsThePointerAtLiftHeightAndTheAnchorUnderItIsNamed()
    {
        using var f = new PlayFixture(4, 0, 1);
        Vec2 from = ScreenOf(f, f.Handles[0]);
        Vec2 over = ScreenOf(f, f.Anchors[3]);
        f.Input.Press(from);
        f.Host.Step();
        // A press alone is not yet a drag; the pointer has to move first.
        Assert.False(f.Control.IsDragging);
        for (int i = 1; i <= 10; i++)
        {
            f.Input.MoveTo(Vec2.Lerp(from, over, i / 10f));
            f.Host.Step();
        }
        Assert.True(f.Control.IsDragging);
        Assert.Same(f.Anchors[3], f.Control.DragTargetAnchor);
        // The handle trails the pointer, so the pointer is held still for a second to let it catch
        // up before its position is measured.
        f.Run(1f);
        // Over the anchor, lifted: the lift-height point under the pointer is above and behind the anchor along the
        // view ray, so the handle is nearer anchor 3 than anchor 0 and at lift height.
        Vec3 p = f.Handles[0].Position;
        Assert.Equal(f.Anchors[0].Position.Y + ControlManager.LiftHeight, p.Y, 3);
        Assert.True(Vec3.Distance(p, f.Anchors[3].Position) < Vec3.Distance(p, f.Anchors[0].Position));
        // Dragging has no phase of its own: a handle held by the pointer reports Rising, like one
        // lifted by a tap.
        Assert.Equal(ControlPhase.Rising, f.Control.Phase);

        // Over an occupied anchor no anchor is named.
        f.Input.MoveTo(ScreenOf(f, f.Anchors[1]));
        f.Host.Step();
        Assert.Null(f.Control.DragTargetAnchor);
    }

    [Fact]
    public void APressReleasedWithoutMovingIsATap()
    {
        using var f = new PlayFixture(4, 0, 1);
        Vec2 at = ScreenOf(f, f.Handles[0]);
        f.Input.Press(at);
        f.Host.Step();
        // Holding still for 0.3 seconds must not turn the press into a drag; the release then
        // leaves the handle selected, and the anchor tap that follows carries it.
        f.Run(0.3f);
        f.Input.Release(at);
        f.Host.Step();
        Assert.Same(f.Handles[0], f.Control.activeHandle);
        Assert.False(f.Control.IsDragging);
        f.Tap(f.Anchors[2]);
        Assert.True(f.Control.moveRopeToAnchor);
        Settle(f);
        Assert.True(VecMath.Same(f.Handles[0].Position, f.Anchors[2].Position));
    }

    [Fact]
    public void ATargetTappedBeforeTheLiftEndsStillLands()
    {
        using var f = new PlayFixture(4, 0, 1);
        f.Tap(f.Handles[0]);
        // Only a single step separates the two taps, where the tap pair above waits 0.3 seconds,
        // so the target arrives while the handle is still rising.
        f.Host.Step();
        f.Tap(f.Anchors[3]);
        Assert.True(f.Host.RunUntil(() => f.Control.Phase == ControlPhase.Idle, 5f), $"still {f.Control.Phase} at {f.Handles[0].Position}");
        Assert.True(VecMath.Same(f.Handles[0].Position, f.Anchors[3].Position));
    }
}
