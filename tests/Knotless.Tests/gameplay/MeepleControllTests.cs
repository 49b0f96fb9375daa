/*
 * Follows a meeple from the level announcement, which hands it a rope and a spot, through the walk
 * that starts once its rope is freed, to arrival, reset and level end. Each test builds a
 * MeepleFixture, acts on it by events or Free, and steps the host until the meeple's flags change.
 * During a walk moveMeeple is true; moveToStart marks the leg to the handle, moveToEnd the leg
 * along the rope, and neither the last leg to the spot. Meeples on one rope share its
 * meeplesOnRope list and the meepleMovesOnRope lock.
 */
using Knotless.Engine;
using Knotless.Engine.Animation;
using Knotless.Engine.Rendering;

namespace Knotless.Tests.Gameplay;

public sealed class MeepleControllTests
{
    [Fact]
    public void TheAnnouncedLevelGivesTheMeepleItsRopeAndNextSpot()
    {
        using var f = new MeepleFixture(meeples: 2);
        var (a, b) = (f.Meeples[0], f.Meeples[1]);
        Assert.Same(f.Rope, a.myRope);
        Assert.Same(f.Rope, a.initialRope);
        // Spots of island 1 in child order: Color2, Color1, Color1; earlier meeples take the earlier spots.
        Assert.Same(f.Spot(1, 1), a.destination);
        Assert.Same(f.Spot(1, 2), b.destination);
        Assert.Same(a.destination, a.initialDestination);
        // Spots are reserved at the announcement, long before anyone walks; the Color2 spot at
        // index 0 is taken by neither meeple and stays open.
        Assert.True(f.Occupied(1, 1) && f.Occupied(1, 2) && !f.Occupied(1, 0));
        Assert.Same(f.Islands[0], a.initialIsland);
        Assert.True(a.isInitialyActive);
        Assert.Equal(new[] { "Island0:Meeple0:False", "Island0:Meeple1:False" }, f.Events);
    }

    [Fact]
    public void AFreedMeepleWaitsThenWalksItsThreeLegsAndArrivesFreeOnTheLastIsland()
    {
        using var f = new MeepleFixture();
        var m = f.Meeples[0];
        var animator = m.SceneObject.GetComponent<Animator>()!;
        Vec3 start = m.SceneObject.Position, handle = f.HandleObject.Position, end = f.EndAnchor.Position, spot = f.Spot(1, 1).Position;
        // Drops the announcement recorded during set-up, so the final check sees only the event
        // raised on arrival.
        f.Events.Clear();
        f.Free();
        Assert.True(f.RopeControl.meepleMovesOnRope);
        Assert.False(m.moveMeeple);

        double freedAt = f.Scene.Clock.Time;
        // Steps of 5 ms instead of whole frames measure the start delay finely. It must lie
        // between 0.1 and 0.3 s, and the upper bound allows one step more because the start is
        // noticed only at a step's end.
        Assert.True(f.Host.RunUntil(() => m.moveMeeple, 1f, 0.005f));
        Assert.InRange(f.Scene.Clock.Time - freedAt, 0.1 - 1e-6, 0.3 + 0.006);
        // On the way to the last island the meeple does not count as free yet, so the check of all
        // meeples is not raised until it arrives.
        Assert.False(m.isFree);
        Assert.Equal(0, f.CheckAllMeeples);

        // Follow the walk: every position lies on one of the three legs, in order, with the right parameters.
        int leg = 0;
        bool balanced = false;
        var states = new List<string>();
        while (m.moveMeeple)
        {
            f.Host.Step();
            Vec3 p = m.SceneObject.Position;
            // The leg advances only when a frame ends on the corner itself. A meeple that overshot
            // or cut the corner would leave leg unchanged and then fail the distance check against
            // the old segment.
            if (leg == 0 && VecMath.Same(p, handle)) leg = 1;
            else if (leg == 1 && VecMath.Same(p, end)) leg = 2;
            Vec3 a = leg == 0 ? start : leg == 1 ? handle : end, b = leg == 0 ? handle : leg == 1 ? end : spot;
            Assert.True(DistanceToSegment(p, a, b) < 1e-3f, $"{p} left leg {leg}");
            if (m.moveMeeple)
            {
                Assert.True(animator.GetBool("Walking"));
                if (animator.GetBool("Balance")) balanced = true;
                // Balancing only on the rope (the flag drops on the first step of the last leg).
                Assert.False(leg == 0 && animator.GetBool("Balance"));
                // Any heading within 90 degrees of the direction to the leg's end passes, so the
                // test does not demand an exact heading.
                Assert.True(Vec3.Dot(m.SceneObject.Forward, b - p) >= 0f, "the meeple walks backwards");
            }
            // Records a state only when it differs from the last one, which turns many frames into
            // a short sequence of changes.
            if (states.Count == 0 || states[^1] != animator.CurrentState) states.Add(animator.CurrentState);
            // The loop ends only when moveMeeple drops, so this limit turns an endless walk into a
            // failure instead of a hang.
            Assert.True(f.Scene.Clock.Time < 20, "the walk never ended");
        }
        Assert.True(balanced);
        Assert.False(animator.GetBool("Balance"));
        // The walk's end clears the animator's flags, but the state change shows only after
        // another step. The state is then added unconditionally, so an animator stuck in Walking
        // would end the list with Walking twice.
        f.Host.Step();
        states.Add(animator.CurrentState);
        // The first sample may still be Idle, taken before the animator has reacted to the Walking
        // flag.
        if (states[0] == "Idle") states.RemoveAt(0);
        Assert.Equal(new[] { "Walking", "Balance", "Walking", "Idle" }, states);
        Assert.Equal("Idle", f.Hooks[0].LastEnteredState);

        Assert.True(VecMath.Same(m.SceneObject.Position, spot));
        Assert.True(m.isFree);
        Assert.False(animator.GetBool("Walking"));
        // Arrival gives the spot's reservation back, takes the meeple off the rope's list and, as
        // that list is now empty, opens the lock.
        Assert.False(f.Occupied(1, 1));
        Assert.False(f.RopeControl.meepleMovesOnRope);
        Assert.Empty(f.RopeControl.meeplesOnRope);
        Assert.Same(f.Islands[1], m.currentIsland);
        Assert.Same(f.Islands[0], m.previousIsland);
        Assert.Equal(1, f.CheckAllMeeples);
        Assert.Equal(new[] { "LastIsland:Meeple0:False" }, f.Events);
    }

    /// <summary>
    /// Projects p onto the line through a and b and clamps the result to the segment. With a = (0,
    /// 0, 0), b = (0, 0, 4) and p = (1, 0, 5), t is 20 / 16, clamped to 1, and the distance is
    /// about 1.41. A leg of no length would divide by zero, so t is 0 there and the distance to a
    /// is returned.
    /// </summary>
    static float DistanceToSegment(Vec3 p, Vec3 a, Vec3 b)
    {
        Vec3 ab = b - a;
        float t = ab.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vec3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vec3.Distance(p, a + ab * t);
    }

    [Fact]
    public void AMeepleBoundForAnIslandWithANextIslandIsFreeFromTheStartOfItsWalk()
    {
        // With three islands, the destination has another island after it. The meeple is then free
        // as the walk starts, and the counter still being 1 at the end shows that arrival does not
        // raise the check again.
        using var f = new MeepleFixture(islands: 3);
        var m = f.Meeples[0];
        f.Free();
        Assert.True(f.Host.RunUntil(() => m.moveMeeple, 1f));
        Assert.True(m.isFree);
        Assert.Equal(1, f.CheckAllMeeples);
        Assert.True(f.Host.RunUntil(() => !m.moveMeeple, 20f));
        Assert.Same(f.Islands[1], m.currentIsland);
        Assert.Null(m.previousIsland);
        Assert.Equal(1, f.CheckAllMeeples);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AMeepleArrivingAfterItsNextRopeWasAnnouncedWalksOn(bool announced, bool walksOn)
    {
        using var f = new MeepleFixture(islands: 3);
        var m = f.Meeples[0];
        // Island 1's own rope to island 2, already untangled (or not) while the meeple is on its way.
        var next = f.Scene.CreateObject("Rope1", f.Islands[2]);
        var rc = next.AddComponent<RopeControler>();
        rc.colorTag = CustomEnums.COLORTAGS.Color1;
        var handle = f.Scene.CreateObject("Handle1", next);
        handle.Position = new Vec3(0f, 0.5f, 36f);
        handle.AddComponent<Handle>().isOnActiveIsland = true;
        var end = f.Scene.CreateObject("EndAnchor1", f.Islands[2]);
        end.Position = new Vec3(0f, 0.5f, 60f);
        rc.endAnchor = end;
        // False stands for a rope whose untangled event has already gone out. The arriving meeple
        // cannot wait for that event and has to act on the rope's state instead.
        rc.sendEvents = !announced;
        f.Islands[1].GetComponent<IslandSetup>()!.ropesControled.Add(next);

        f.Free();
        Assert.True(f.Host.RunUntil(() => m.moveMeeple, 1f));
        EventManager.OnChangeCurrentIsland(f.Islands[1]);
        Assert.True(f.Host.RunUntil(() => !m.moveMeeple, 20f));
        Assert.Same(next, m.myRope);
        f.Host.RunFor(1f);
        // After one second the meeple may still be walking or may already have reached island 2;
        // either counts as having walked on.
        Assert.Equal(walksOn, m.moveMeeple || m.currentIsland == f.Islands[2]);
        Assert.Equal(walksOn, rc.meepleMovesOnRope);
    }

    [Fact]
    public void TwoMeeplesOnOneRopeWalkApartAndTheLockClearsWithTheLast()
    {
        using var f = new MeepleFixture(meeples: 2);
        var (a, b) = (f.Meeples[0], f.Meeples[1]);
        f.Free();
        var started = new double[2];
        // The condition doubles as a probe: it runs as the host steps and notes the time at which
        // each meeple is first seen moving. Zero means not started yet, which works because the
        // clock is past zero by then.
        Assert.True(f.Host.RunUntil(() =>
        {
            if (started[0] == 0 && a.moveMeeple) started[0] = f.Scene.Clock.Time;
            if (started[1] == 0 && b.moveMeeple) started[1] = f.Scene.Clock.Time;
            return started[0] > 0 && started[1] > 0;
        }, 1f, 0.005f));
        Assert.NotEqual(started[0], started[1]);
        Assert.True(f.Host.RunUntil(() => !a.moveMeeple || !b.moveMeeple, 20f));
        var first = a.moveMeeple ? b : a;
        var second = a.moveMeeple ? a : b;
        Assert.True(f.RopeControl.meepleMovesOnRope, "the lock cleared while a meeple was still walking");
        // The first arrival removes only itself; the lock must hold until the list is empty.
        Assert.Equal(new[] { second }, f.RopeControl.meeplesOnRope);
        Assert.True(f.Host.RunUntil(() => !second.moveMeeple, 20f));
        Assert.False(f.RopeControl.meepleMovesOnRope);
        Assert.True(first.isFree && second.isFree);
    }

    [Fact]
    public void AnInactiveMeepleIgnoresItsUntangledRope()
    {
        using var f = new MeepleFixture(active: false);
        Vec3 start = f.Meeples[0].SceneObject.Position;
        f.Free();
        f.Host.RunFor(2f);
        Assert.False(f.RopeControl.meepleMovesOnRope);
        Assert.Equal(start, f.Meeples[0].SceneObject.Position);
    }

    [Fact]
    public void AMeepleStandingOnItsHandleWalksStraightToItsSpot()
    {
        using var f = new MeepleFixture();
        var m = f.Meeples[0];
        // The first leg has no length here. The meeple must skip the rope leg too: after one step
        // it is on the straight line from handle to spot and not balancing.
        m.SceneObject.Position = f.HandleObject.Position;
        f.Free();
        Assert.True(f.Host.RunUntil(() => m.moveMeeple, 1f));
        f.Host.Step();
        Vec3 p = m.SceneObject.Position;
        Assert.True(DistanceToSegment(p, f.HandleObject.Position, f.Spot(1, 1).Position) < 1e-3f);
        Assert.False(m.SceneObject.GetComponent<Animator>()!.GetBool("Balance"));
    }

    /// <summary>
    /// Each name except "waiting" needs a case in the switch below; "waiting" is the state before
    /// the rope is freed and needs no steps.
    /// </summary>
    public static TheoryData<string> ResetMoments => new() { "waiting", "delaying", "to handle", "on rope", "to spot", "arrived", "finished" };

    [Theory]
    [MemberData(nameof(ResetMoments))]
    public void ResetPutsTheMeepleBackInItsStartStateFromAnyState(string moment)
    {
        using var f = new MeepleFixture();
        var m = f.Meeples[0];
        var animator = m.SceneObject.GetComponent<Animator>()!;
        Vec3 start = m.SceneObject.Position;
        if (moment != "waiting") f.Free();
        switch (moment)
        {
            // 0.05 s is shorter than the smallest start delay of 0.1 s, so the reset hits a start
            // that is still pending.
            case "delaying": f.Host.Step(0.05f); break;
            case "to handle": f.Host.RunUntil(() => m.moveMeeple, 1f); f.Host.Step(); break;
            case "on rope": f.Host.RunUntil(() => m.moveToEnd, 5f); f.Host.Step(); break;
            case "to spot": f.Host.RunUntil(() => m.moveMeeple && !m.moveToStart && !m.moveToEnd, 10f); f.Host.Step(); break;
            case "arrived": f.Host.RunUntil(() => m.isFree, 20f); break;
            case "finished": f.Host.RunUntil(() => m.isFree, 20f); EventManager.OnEndLevel(0); f.Host.Step(); break;
        }
        f.Events.Clear();
        f.RopeControl.meeplesOnRope.Clear(); // the rope's own reset empties its list
        EventManager.OnResetGame();

        Assert.Equal(start, m.SceneObject.Position);
        Assert.False(m.isFree || m.moveMeeple || m.moveToEnd);
        // True is the resting value: the next walk has to begin with the leg to the handle.
        Assert.True(m.moveToStart);
        Assert.True(m.isActive);
        Assert.Same(f.Rope, m.myRope);
        Assert.Same(f.Islands[0], m.currentIsland);
        Assert.Same(f.Spot(1, 1), m.destination);
        Assert.True(f.Occupied(1, 1));
        Assert.False(f.RopeControl.meepleMovesOnRope);
        Assert.False(animator.GetBool("Walking") || animator.GetBool("Balance") || animator.GetBool("Finished"));
        Assert.Equal(new[] { "Island0:Meeple0:True" }, f.Events);

        // Two seconds outlast the longest start delay of 0.3 s, so a delayed start left over from
        // before the reset would show up as movement.
        f.Host.RunFor(2f);
        Assert.Equal(start, m.SceneObject.Position);
        Assert.False(m.isFree);
    }

    [Theory]
    [InlineData(4f, false)]
    [InlineData(180f, true)]
    public void AWaitingMeepleTurnsToFaceTheIslandAheadBeyondFiveDegrees(float awayDegrees, bool turns)
    {
        using var f = new MeepleFixture();
        var m = f.Meeples[0].SceneObject;
        Vec3 toNext = f.Islands[1].Position - m.Position;
        Quat facing = VecMath.LookRotation(toNext, VecMath.Up);
        // Turns the meeple about the up axis away from the exact facing. At 4 degrees it is inside
        // the tolerance and must keep its rotation unchanged; at 180 it must come back to within
        // 5.
        m.Rotation = Quat.CreateFromAxisAngle(VecMath.Up, awayDegrees * MathF.PI / 180f) * facing;
        Quat before = m.Rotation;
        f.Host.RunFor(0.55f);
        if (!turns)
        {
            Assert.Equal(before, m.Rotation);
            return;
        }
        Assert.InRange(VecMath.AngleDegrees(m.Forward, toNext), 0f, 5.01f);
    }

    [Fact]
    public void AMeepleOnTheLastIslandFacesTheIslandItCameFrom()
    {
        using var f = new MeepleFixture();
        var m = f.Meeples[0];
        f.Free();
        Assert.True(f.Host.RunUntil(() => m.isFree, 20f));
        f.Host.RunFor(1f);
        // No island follows the last one, so the direction is measured to the island held in
        // previousIsland.
        Assert.InRange(VecMath.AngleDegrees(m.SceneObject.Forward, f.Islands[0].Position - m.SceneObject.Position), 0f, 5.01f);
    }

    [Fact]
    public void ColourComesFromThePaletteOnlyWhileActive()
    {
        using var f = new MeepleFixture(active: false);
        var m = f.Meeples[0];
        var material = m.SceneObject.GetComponent<MeshRenderer>()!.Material;
        m.InitializeColor(CustomEnums.COLORTAGS.Color1);
        Assert.Equal(Rgba.White, material.Color);
        // The tag given while inactive is remembered, and activation paints it onto the existing
        // material instead of replacing that material.
        m.ActivateMeeple();
        Assert.Equal(new Rgba(1f, 0f, 0f, 1f), material.Color);
        Assert.Same(material, m.meepleMaterial);
        // White serves as a marker: a second activation that painted again would turn the material
        // red.
        material.Color = Rgba.White;
        m.ActivateMeeple();
        Assert.Equal(Rgba.White, material.Color);
        m.InitializeColor(CustomEnums.COLORTAGS.Color3);
        Assert.Equal(Rgba.White, material.Color);
    }

    [Fact]
    public void TheLevelEndPlaysTheFinishAndAnIslandChangeClearsTheFreeFlag()
    {
        using var f = new MeepleFixture();
        var m = f.Meeples[0];
        // Set by hand, since only the effect of the island change is under test and no walk is
        // needed.
        m.isFree = true;
        EventManager.OnChangeCurrentIsland(f.Islands[1]);
        Assert.False(m.isFree);
        EventManager.OnEndLevel(0);
        f.Host.RunFor(0.1f);
        Assert.Equal(MeepleAnimation.Finished, m.SceneObject.GetComponent<Animator>()!.CurrentState);
    }
}
