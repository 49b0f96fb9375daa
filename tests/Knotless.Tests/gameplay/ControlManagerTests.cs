/*
 * Exercises the tap-driven handle controller through a fixture that taps objects, advances game
 * time and records haptic and audio feedback in order. A first tap raises a handle; the next
 * either sends it back to its anchor or moves it over a free anchor, lowers it and starts a short
 * wait, after which the ropes are tested. The tests read the controller's state between taps:
 * activeHandle, oldHandler and targetAnchor say what is involved, and the raise, move, lower and
 * return flags say which phase is running. Time passes only through the host, so a tap's immediate
 * effects are asserted first and its movement after stepping.
 */
using Knotless.Engine;

namespace Knotless.Tests.Gameplay;

public sealed class ControlManagerTests
{
    /// <summary>
    /// Offset of a raised handle from its anchor. Anchor position plus this is both the end of the
    /// rise and the point above a target where the descent begins.
    /// </summary>
    static readonly Vec3 Lift = new(0f, 2f, 0f);

    /// <summary>
    /// Returns a fixture with handle 0 selected and fully raised: the rise takes 0.2 s and the run
    /// lasts 0.5 s. The pick's own entries are still in Feedback, so a test that compares the list
    /// clears it first. The caller disposes the fixture.
    /// </summary>
    static PlayFixture Picked(int anchors = 4, params int[] ropes)
    {
        var f = new PlayFixture(anchors, ropes);
        f.Tap(f.Handles[0]);
        f.Run(0.5f);
        return f;
    }

    [Fact]
    public void PickLiftsTheHandleTwoUnitsInTwoOverSpeedSeconds()
    {
        using var f = new PlayFixture();
        Vec3 anchor = f.Anchors[0].Position;
        f.Tap(f.Handles[0]);

        // The selection and its feedback are in place as soon as the tap returns, before any step
        // has moved the handle.
        Assert.Same(f.Handles[0], f.Control.activeHandle);
        Assert.Same(f.Handles[0], f.Control.clickedObject);
        Assert.True(f.Control.raiseFromAnchor);
        Assert.False(f.HandleOf(0).isAttachedToNewAnchor);
        Assert.Equal(new[] { "haptic:Light", "audio:RopeSelected" }, f.Feedback);

        // 2 units at 10 units/s: ten physics steps of 0.02 s.
        long steps = f.Scene.Clock.FixedStepCount;
        Assert.True(f.Host.RunUntil(() => VecMath.Same(f.Handles[0].Position, anchor + Lift), 1f));
        // Eleven leaves room for one step beyond the computed ten before the condition is seen to
        // hold.
        Assert.InRange(f.Scene.Clock.FixedStepCount - steps, 10, 11);
        // The raise flag is only required to be down one host step after the handle has arrived,
        // and that step must not carry it past the lift height.
        f.Host.Step();
        Assert.False(f.Control.raiseFromAnchor);
        Assert.True(VecMath.Same(f.Handles[0].Position, anchor + Lift));
    }

    /// <summary>
    /// Every tap that ends a selection without a move. The names are matched by the switch in the
    /// test below, so a new entry needs its own case there; without one nothing would be tapped.
    /// </summary>
    public static TheoryData<string> CancelTaps => new() { "same handle", "own anchor", "nothing", "ground", "occupied anchor", "inactive anchor" };

    [Theory]
    [MemberData(nameof(CancelTaps))]
    public void CancelSendsTheHandleStraightBackOntoItsAnchor(string tap)
    {
        using var f = Picked(4, 0, 1);
        // Switched off for all the cases, though only "inactive anchor" taps it.
        f.AnchorOf(3).isOnActiveIsland = false;
        f.Feedback.Clear();
        switch (tap)
        {
            case "same handle": f.Tap(f.Handles[0]); break;
            case "own anchor": f.Tap(f.Anchors[0]); break;
            case "nothing": f.TapNothing(); break;
            case "ground": f.Tap(f.Ground); break;
            // Only the flag is set; no rope is put there. The refusal therefore has to come from
            // isOccupied and not from a handle found at that position.
            case "occupied anchor": f.AnchorOf(2).isOccupied = true; f.Tap(f.Anchors[2]); break;
            case "inactive anchor": f.Tap(f.Anchors[3]); break;
        }

        // The selection is gone at once, while oldHandler keeps the handle until it has landed.
        // That split is what leaves activeHandle free for another pick during the return.
        Assert.Null(f.Control.activeHandle);
        Assert.True(f.Control.returnToOldAnchor);
        Assert.Same(f.Handles[0], f.Control.oldHandler);
        Assert.Equal(new[] { "audio:CancelSelection", "haptic:Medium" }, f.Feedback);
        Assert.False(f.Control.moveRopeToAnchor);

        f.Run(0.4f);
        Assert.True(VecMath.Same(f.Handles[0].Position, f.Anchors[0].Position));
        Assert.True(f.HandleOf(0).isAttachedToNewAnchor);
        Assert.False(f.Control.returnToOldAnchor);
        Assert.Null(f.Control.oldHandler);
    }

    [Fact]
    public void SwitchingHandlesReturnsTheFirstBeforeTheSecondRises()
    {
        using var f = Picked(4, 0, 1);
        f.Feedback.Clear();
        Vec3 second = f.Handles[1].Position;
        f.Tap(f.Handles[1]);

        // Switching gives the return's medium haptic without the CancelSelection sound, followed
        // by the usual feedback of a pick.
        Assert.Equal(new[] { "haptic:Medium", "haptic:Light", "audio:RopeSelected" }, f.Feedback);
        Assert.Same(f.Handles[1], f.Control.activeHandle);
        Assert.Same(f.Handles[0], f.Control.oldHandler);

        // The new handle is already the active one, yet it must stay at rest for as long as the
        // return flag is up. The position is checked before each step, so the state right after
        // the tap is covered too.
        while (f.Control.returnToOldAnchor)
        {
            Assert.True(VecMath.Same(f.Handles[1].Position, second), "the second handle rose before the first was back");
            f.Host.Step();
        }
        Assert.True(VecMath.Same(f.Handles[0].Position, f.Anchors[0].Position));
        f.Run(0.5f);
        Assert.True(VecMath.Same(f.Handles[1].Position, second + Lift));
    }

    [Fact]
    public void TravelGoesOverThenDownAndTestsAfterATenthOfASecond()
    {
        using var f = Picked(4, 0, 1);
        f.Feedback.Clear();
        Vec3 target = f.Anchors[2].Position;
        f.Tap(f.Anchors[2]);

        Assert.True(f.Control.moveRopeToAnchor);
        Assert.Same(f.Anchors[2], f.Control.targetAnchor);
        Assert.Equal(new[] { "haptic:Light" }, f.Feedback);

        // It travels at lift height until it is above the target, then descends.
        bool above = false;
        while (!VecMath.Same(f.Handles[0].Position, target))
        {
            Vec3 p = f.Handles[0].Position;
            // Checked before "above" is updated, so the height must still be exact on the step
            // that reaches the point over the target. A handle that cut the corner and sank early
            // would fail here.
            if (!above) Assert.Equal(target.Y + 2f, p.Y, 4);
            if (VecMath.Same(p, target + Lift)) above = true;
            f.Host.Step();
            Assert.True(f.Scene.Clock.Time < 5, "the handle never landed");
        }
        Assert.True(above);
        Assert.Equal(new[] { "haptic:Light", "audio:RopeTied" }, f.Feedback);
        Assert.Null(f.Control.activeHandle);
        Assert.Null(f.Control.targetAnchor);
        Assert.False(f.Control.lowerToAnchor);
        // The move flag outlasts the landing and covers the wait as well. It is what shows that
        // the controller is still busy, although the selection and the target are already cleared.
        Assert.True(f.Control.moveRopeToAnchor);

        // Taps during the wait are dropped without feedback.
        f.Tap(f.Handles[1]);
        Assert.Null(f.Control.activeHandle);
        Assert.Equal(2, f.Feedback.Count);

        Assert.True(f.Host.RunUntil(() => !f.Control.moveRopeToAnchor, 0.2f));
        Assert.True(f.Scene.Clock.Time >= 0.1f);
        f.Tap(f.Handles[1]);
        Assert.Same(f.Handles[1], f.Control.activeHandle);
    }

    [Fact]
    public void TheWaitLastsATenthOfASecondOfGameTime()
    {
        using var f = Picked(4, 0, 1);
        f.Tap(f.Anchors[2]);
        Assert.True(f.Host.RunUntil(() => f.Control.PostDropPending, 3f));
        double landed = f.Scene.Clock.Time;
        // The finer 0.005 s step limits how late the end of the wait can be noticed, hence the
        // upper bound of 0.1 s plus one such step and a little rounding.
        Assert.True(f.Host.RunUntil(() => !f.Control.moveRopeToAnchor, 1f, 0.005f));
        Assert.InRange(f.Scene.Clock.Time - landed, 0.1 - 1e-6, 0.1 + 0.0051);
    }

    [Fact]
    public void AfterTheWaitEveryRopeOfTheTargetIslandIsTestedInRopeOrder()
    {
        using var f = new PlayFixture(4, true, 0, 1, 2);
        var announced = new List<string>();
        // The event belongs to the class and not to the fixture, so the handler is a named local
        // function that can be unsubscribed at the end.
        void Record(SceneObject rope) => announced.Add(rope.Name);
        EventManager.UntaggledEvent += Record;
        f.Tap(f.Handles[0]);
        f.Run(0.3f);
        f.Tap(f.Anchors[3]);
        Assert.True(f.Host.RunUntil(() => f.Control.PostDropPending, 3f));
        double landed = f.Scene.Clock.Time;
        Assert.True(f.Host.RunUntil(() => announced.Count > 0, 1f, 0.005f));
        Assert.True(f.Scene.Clock.Time - landed >= 0.1 - 1e-6);
        // Only rope 0 was moved, yet all three are announced, in rope order and not with the moved
        // one first.
        Assert.Equal(new[] { "Rope0", "Rope1", "Rope2" }, announced);
        Assert.False(f.Control.moveRopeToAnchor);
        EventManager.UntaggledEvent -= Record;
    }

    [Fact]
    public void AResetDuringTheWaitRunsNoStaleTest()
    {
        using var f = new PlayFixture(4, true, 0, 1);
        int announced = 0;
        void Record(SceneObject rope) => announced++;
        EventManager.UntaggledEvent += Record;
        f.Tap(f.Handles[0]);
        f.Run(0.3f);
        f.Tap(f.Anchors[3]);
        Assert.True(f.Host.RunUntil(() => f.Control.PostDropPending, 3f));
        EventManager.OnResetGame();
        // Half a second is well past the 0.1 s wait, so a test that survived the reset would have
        // been counted by now.
        f.Run(0.5f);
        Assert.Equal(0, announced);
        EventManager.UntaggledEvent -= Record;
    }

    public static TheoryData<string> RefusedPicks => new() { "meeples walk", "inactive handle", "inactive anchor", "occupied anchor" };

    /// <summary>
    /// The same tap is tried twice. With nothing selected it leaves no trace; with handle 0 raised
    /// it counts as a cancel, with the same feedback as tapping nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedPicks))]
    public void RefusedTapsDoNothingWithoutSelectionAndCancelWithOne(string refused)
    {
        using var f = new PlayFixture(4, 0, 1);
        // The two handle cases tap this one; the anchor cases replace it with anchor 2. Handle 0
        // is left untouched by all four, so it can still be picked for the second half.
        SceneObject tapped = f.Handles[1];
        switch (refused)
        {
            case "meeples walk": f.Ropes[1].GetComponent<RopeControler>()!.meepleMovesOnRope = true; break;
            case "inactive handle": f.HandleOf(1).isOnActiveIsland = false; break;
            case "inactive anchor": f.AnchorOf(2).isOnActiveIsland = false; tapped = f.Anchors[2]; break;
            case "occupied anchor": f.AnchorOf(2).isOccupied = true; tapped = f.Anchors[2]; break;
        }
        f.Tap(tapped);
        Assert.Null(f.Control.activeHandle);
        Assert.False(f.Control.returnToOldAnchor);
        Assert.Empty(f.Feedback);

        f.Tap(f.Handles[0]);
        f.Run(0.3f);
        f.Feedback.Clear();
        f.Tap(tapped);
        Assert.Null(f.Control.activeHandle);
        Assert.False(f.Control.moveRopeToAnchor);
        Assert.Equal(new[] { "audio:CancelSelection", "haptic:Medium" }, f.Feedback);
    }

    [Fact]
    public void AFreeAnchorTappedWithNothingSelectedOnlyBecomesTheTarget()
    {
        using var f = new PlayFixture(4, 0, 1);
        f.Tap(f.Anchors[3]);
        // The target is remembered even without a selection, but no move starts from it, and the
        // run below shows the handle staying on its anchor.
        Assert.Same(f.Anchors[3], f.Control.targetAnchor);
        Assert.False(f.Control.moveRopeToAnchor);
        Assert.Empty(f.Feedback);
        f.Run(0.5f);
        Assert.True(VecMath.Same(f.Handles[0].Position, f.Anchors[0].Position));
    }

    [Fact]
    public void TapsOverTheInterfaceAreIgnored()
    {
        using var f = new PlayFixture(4, 0, 1);
        f.Input.PointerOverUI = true;
        f.Tap(f.Handles[0]);
        Assert.Null(f.Control.activeHandle);
        // Not even the clicked object is recorded, so the tap is dropped before it is looked at as
        // a pick or a cancel.
        Assert.Null(f.Control.clickedObject);
        Assert.Empty(f.Feedback);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void TheFirstPickOnTheTutorialStartAnchorStepsTheTutorialOnce(bool tutorialLevel, int steps)
    {
        using var f = new PlayFixture(4, 0, 1);
        f.Control.isTutorialLevel = tutorialLevel;
        f.AnchorOf(0).isTutorialStartPoint = true;
        // Three taps: pick, put back, pick again. On a tutorial level the first pick steps the
        // tutorial and clears the anchor's start mark, so the second pick adds nothing. On other
        // levels the mark stays and no step is counted.
        f.Tap(f.Handles[0]);
        f.Run(0.3f);
        f.Tap(f.Handles[0]);
        f.Run(0.5f);
        f.Tap(f.Handles[0]);
        Assert.Equal(steps, f.TutorialSteps);
        Assert.Equal(!tutorialLevel, f.AnchorOf(0).isTutorialStartPoint);
    }

    [Fact]
    public void ChoosingTheTutorialEndAnchorStepsTheTutorialEachTime()
    {
        using var f = new PlayFixture(4, 0, 1);
        f.AnchorOf(2).isTutorialEndPoint = true;
        f.Move(0, 2);
        Assert.Equal(1, f.TutorialSteps);
        // Moving rope 0 on to the unmarked anchor 3 adds no step and frees anchor 2 for rope 1.
        // The end mark is not used up, unlike the start mark, so the second arrival counts again.
        f.Move(0, 3);
        Assert.Equal(1, f.TutorialSteps);
        f.Move(1, 2);
        Assert.Equal(2, f.TutorialSteps);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHandleWhoseRopeIsDestroyedMidMoveIsDropped(bool returning)
    {
        using var f = Picked(4, 0, 1);
        // Without this tap the destroyed rope's handle is the active one, hanging raised; with it,
        // the handle is oldHandler on its way down. Both references have to be let go.
        if (returning) f.Tap(f.Handles[0]);
        f.Ropes[0].Destroy();
        f.Run(0.2f);
        Assert.Null(f.Control.activeHandle);
        Assert.Null(f.Control.oldHandler);
        Assert.False(f.Control.returnToOldAnchor);
        Assert.DoesNotContain(f.Scene.Log.Entries, e => e.Level == LogLevel.Error);
        // A return flag or selection left behind by the lost handle would get in the way of this
        // pick.
        f.Tap(f.Handles[1]);
        Assert.Same(f.Handles[1], f.Control.activeHandle);
    }

    public static TheoryData<string> ResetMoments => new() { "rising", "travelling", "descending", "waiting", "returning" };

    [Theory]
    [MemberData(nameof(ResetMoments))]
    public void ResetLeavesNothingMovingAndNoPendingTest(string moment)
    {
        using var f = new PlayFixture(4, 0, 1);
        f.Tap(f.Handles[0]);
        // Each case stops inside one phase. The 0.3 s runs outlast the 0.2 s rise, so the travel
        // starts from full height; "returning" taps after a single step, so that handle turns back
        // while still rising.
        switch (moment)
        {
            case "rising":
                f.Host.Step();
                break;
            case "travelling":
                f.Run(0.3f);
                f.Tap(f.Anchors[3]);
                f.Host.Step();
                break;
            case "descending":
                f.Run(0.3f);
                f.Tap(f.Anchors[3]);
                Assert.True(f.Host.RunUntil(() => f.Control.lowerToAnchor, 3f));
                f.Host.Step();
                break;
            case "waiting":
                f.Run(0.3f);
                f.Tap(f.Anchors[3]);
                Assert.True(f.Host.RunUntil(() => f.Control.PostDropPending, 3f));
                break;
            case "returning":
                f.Host.Step();
                f.Tap(f.Handles[0]);
                break;
        }

        EventManager.OnResetGame();
        // Asserted without a step in between: the reset itself must clear the state, not the next
        // update.
        Assert.Null(f.Control.activeHandle);
        Assert.Null(f.Control.oldHandler);
        Assert.Null(f.Control.targetAnchor);
        Assert.False(f.Control.moveRopeToAnchor || f.Control.returnToOldAnchor || f.Control.raiseFromAnchor || f.Control.lowerToAnchor);
        Assert.False(f.Control.PostDropPending);

        // Whatever the reset puts where, nothing moves the handles afterwards.
        Vec3 p0 = f.Handles[0].Position, p1 = f.Handles[1].Position;
        // One second is longer than the wait and the short moves here, so a leftover phase would
        // show as a changed position.
        f.Run(1f);
        Assert.Equal(p0, f.Handles[0].Position);
        Assert.Equal(p1, f.Handles[1].Position);

        // Taps work at once.
        f.Feedback.Clear();
        f.Tap(f.Handles[1]);
        Assert.Same(f.Handles[1], f.Control.activeHandle);
    }
}
