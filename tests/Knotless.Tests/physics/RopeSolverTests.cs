/*
 * Runs small rope scenes through the solver and checks motion, contacts, collisions, repeatability
 * and bookkeeping. A test builds a RopeRig, adds its ropes and any ground or post, advances it in
 * fixed steps of 0.02 s and then reads positions, heights or the last contact report. Handles are
 * moved by writing pin positions between steps, so the distance written per step sets their speed.
 * The order in which ropes are added matters, because it fixes their index in the rig, their
 * particle numbers and which rope ends on top in a tie.
 */
using Knotless.Engine;
using Knotless.Engine.Physics;

namespace Knotless.Tests.Physics;

public class RopeSolverTests
{
    /// <summary>Rope B lies along x on the ground; rope A crosses it along z, pinned a little higher, so it rests on B.</summary>
    static RopeRig Crossing(int threads = 1, float gap = 0f)
    {
        var rig = new RopeRig(threads);
        rig.AddGround(0f);
        float r = rig.Solver.Radius;
        // B is added first, so it is Ropes[0] and A is Ropes[1]; callers pick the ropes by these
        // numbers. B's centre line lies one radius above the ground, and A's at 3r is 2r higher,
        // so with no gap their surfaces just touch.
        rig.AddRope("B", new Vec3(-8f, r, 0f), new Vec3(8f, r, 0f));
        rig.AddRope("A", new Vec3(0f, 3f * r + gap, -8f), new Vec3(0f, 3f * r + gap, 8f));
        return rig;
    }

    /// <summary>Kinetic energy (unit masses) from each particle's travel over one step: the motion one can see.</summary>
    static float StepEnergy(RopeRig rig)
    {
        // Calling this advances the rig by one step, so a loop over it is also the simulation
        // loop. Speed is distance moved divided by the step: a particle that moves 0.02 in 0.02 s
        // has speed 1 and adds 0.5.
        var before = new Vector4[rig.Solver.ParticleCount];
        for (int i = 0; i < before.Length; i++) before[i] = rig.Solver.GetPosition(i);
        rig.Run(1);
        double e = 0;
        for (int i = 0; i < before.Length; i++)
            e += 0.5 * ((rig.Solver.GetPosition(i) - before[i]) / RopeRig.Step).LengthSquared();
        return (float)e;
    }

    [Fact]
    public void HangingRopeSettlesWithinTwoSecondsAndStretchesLittle()
    {
        var rig = new RopeRig();
        var rope = rig.AddRope("R", new Vec3(-16f, 10f, 0f), new Vec3(16f, 10f, 0f), particles: 64);
        // The two end particles are pinned to the handles and carry no motion of their own, so the
        // energy is shared among the other 62.
        int free = rope.ParticleCount - 2;
        float peak = 0f;
        // These 100 steps are the two seconds allowed for settling, and their highest energy is
        // the yardstick for the next loop.
        for (int i = 0; i < 100; i++) peak = MathF.Max(peak, StepEnergy(rig));
        for (int i = 0; i < 50; i++)
        {
            float e = StepEnergy(rig);
            // Both limits must hold at each step of the third second: under 1% of the peak, and
            // under 0.01 per free particle, which is 0.62 in total for 62 particles. The second
            // keeps a very high peak from excusing visible motion.
            Assert.True(e < 0.01f * peak && e / free < 0.01f, $"kinetic energy {e} (peak {peak}) at {2f + i * RopeRig.Step} s");
        }
        // Stretch is signed, so the range also rejects a rope shortened by more than 0.1%.
        Assert.InRange(rope.Stretch, -0.001f, 0.01f);
        // It hangs: the middle sags below the handles.
        Assert.True(rig.P(rope, 32).Y < 9f);
    }

    /// <summary>
    /// Fewer substeps leave the rope softer, so 8 substeps are allowed 2% where 20 are held to 1%.
    /// </summary>
    [Theory]
    [InlineData(20, 0.01f)]
    [InlineData(8, 0.02f)]
    public void StretchUnderGravityStaysSmall(int substeps, float limit)
    {
        var rig = new RopeRig();
        rig.Solver.Substeps = substeps;
        var rope = rig.AddRope("R", new Vec3(-16f, 10f, 0f), new Vec3(16f, 10f, 0f), particles: 64, slack: 0.02f);
        float worst = 0f;
        // The largest stretch over all 150 steps counts, so a brief overshoot while the rope drops
        // fails even if it recovers later.
        for (int i = 0; i < 150; i++) { rig.Run(1); worst = MathF.Max(worst, rope.Stretch); }
        Assert.True(worst < limit, $"stretch {worst:P2}");
    }

    [Fact]
    public void CrossingRopesRestingOnEachOtherReportContactsEveryStep()
    {
        var rig = Crossing();
        var a = rig.Ropes[1];
        int steps = 0;
        // The handler runs during each step and checks that step's report at once; the count
        // afterwards proves that it was called exactly once per step and that the checks inside
        // were not skipped.
        rig.Solver.OnCollision += (s, report) =>
        {
            steps++;
            Assert.Same(rig.Solver, s);
            Assert.True(report.Count > 0, $"no contact at step {steps}");
        };
        rig.Run(150);
        Assert.Equal(150, steps);
        // Over gives the height of its first rope above its second where they cross, so a positive
        // value means A is still on top.
        Assert.True(rig.Over(a, rig.Ropes[0]).height > 0f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RopesHalfAUnitApartReportNoContacts(bool crossing)
    {
        var rig = new RopeRig();
        float r = rig.Solver.Radius;
        if (crossing)
        {
            // One above the other without gravity, a 0.5 gap between their surfaces.
            rig.Solver.Gravity = Vec3.Zero;
            // With neither slack nor gravity both ropes stay straight, so the gap of 0.5 at the
            // crossing holds through the run.
            rig.AddRope("B", new Vec3(-8f, 0f, 0f), new Vec3(8f, 0f, 0f), slack: 0f);
            rig.AddRope("A", new Vec3(0f, 2f * r + 0.5f, -8f), new Vec3(0f, 2f * r + 0.5f, 8f), slack: 0f);
        }
        else
        {
            rig.AddGround(0f);
            rig.AddRope("B", new Vec3(-8f, r, 0f), new Vec3(8f, r, 0f));
            rig.AddRope("A", new Vec3(-8f, r, 2f * r + 0.5f), new Vec3(8f, r, 2f * r + 0.5f));
        }
        for (int i = 0; i < 150; i++)
        {
            rig.Run(1);
            // Each step is checked, not just the last, so a contact that flickers on for one step
            // also fails.
            Assert.Equal(0, rig.Solver.LastReport.Count);
        }
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(10f)]
    [InlineData(20f)]
    public void HandlesPressingARopeDownDragItWithoutTunnelling(float speed)
    {
        // A crosses above B; both of A's handles are pulled far below B, so A must wrap B and never pass through it.
        var rig = new RopeRig();
        float r = rig.Solver.Radius;
        var b = rig.AddRope("B", new Vec3(-8f, 0f, 0f), new Vec3(8f, 0f, 0f), slack: 0.02f);
        var a = rig.AddRope("A", new Vec3(0f, 3f * r, -8f), new Vec3(0f, 3f * r, 8f), slack: 0.02f);
        // Both handles move together and keep A level, so B is pressed at A's middle.
        var s = a.StartPin!; var e = a.EndPin!;
        float y = 3f * r;
        while (y > -4f)
        {
            // At 20 units/s a step moves the handles 0.4, at 5 units/s only 0.1. The clamp makes
            // the last step end exactly at -4 for each speed.
            y = MathF.Max(-4f, y - speed * RopeRig.Step);
            s.Position = new Vec3(0f, y, -8f);
            e.Position = new Vec3(0f, y, 8f);
            rig.Run(1);
            var (height, distance) = rig.Over(a, b);
            Assert.True(height > 0f, $"A went under B at y = {y}");
            Assert.True(distance > 1.5f * r, $"ropes interpenetrate: {distance}");
        }
        // One more second with the handles held at -4 shows that the wrap also lasts under a
        // steady pull.
        rig.Run(50);
        Assert.True(rig.Over(a, b).height > 0f);
        Assert.True(rig.Solver.LastReport.Count > 0);
    }

    [Fact]
    public void HandleCarriedSidewaysDragsItsRopeOverTheRopeItCrosses()
    {
        // B lies on the ground along z beside A's start; A's start handle is lifted 2 units and carried over B's
        // line at 20 units/s. A's low part must be dragged over B, never through it.
        var rig = new RopeRig();
        rig.AddGround(0f);
        float r = rig.Solver.Radius;
        var b = rig.AddRope("B", new Vec3(1f, r, 0f), new Vec3(1f, r, 16f));
        var a = rig.AddRope("A", new Vec3(0f, r, 0f), new Vec3(0f, r, 16f), slack: 0.05f);
        // Both ropes come to rest first, so the carry starts from A lying beside B rather than
        // from falling ropes.
        rig.Run(50);
        var h = a.StartPin!;
        Vec3 p = h.Position;
        // A step moves the handle 0.4, so the lift takes about five steps. It must be finished
        // before the sideways carry begins, or the handle itself would cross B's line low down.
        while (p.Y < 2f + r) { p.Y += 20f * RopeRig.Step; h.Position = p; rig.Run(1); }
        // B's line is at x = 1 and the carry ends at x = 2 or just past it, so the handle stops
        // about one unit beyond B.
        while (p.X < 2f) { p.X += 20f * RopeRig.Step; h.Position = p; rig.Run(1); }
        rig.Run(100);
        // A's start is now on the far side of B: where A crosses B's line it lies on top.
        Assert.True(rig.Over(a, b).height > 0f);
        Assert.True(rig.Solver.LastReport.Count > 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StraightRopesCrossingAtEqualHeightSeparateWithTheLaterRopeOnTop(bool swap)
    {
        var rig = new RopeRig();
        rig.Solver.Gravity = Vec3.Zero;
        Vec3 x0 = new(-8f, 1f, 0f), x1 = new(8f, 1f, 0f), z0 = new(0f, 1f, -8f), z1 = new(0f, 1f, 8f);
        // 65 particles put a particle of each rope exactly on the crossing point.
        var first = swap ? rig.AddRope("Z", z0, z1, 65) : rig.AddRope("X", x0, x1, 65);
        // Swapping the order of registration while the geometry stays the same shows that the tie
        // is decided by which rope came later, not by the direction a rope runs in.
        var later = swap ? rig.AddRope("X", x0, x1, 65) : rig.AddRope("Z", z0, z1, 65);
        rig.Run(30);
        var (height, distance) = rig.Over(later, first);
        Assert.True(height > 0f);
        // Full separation is 2r, so an overlap of up to 5% is accepted after 30 steps.
        Assert.True(distance > 1.9f * rig.Solver.Radius);
        foreach (var c in rig.Solver.LastReport.Contacts!)
        {
            // Two particles on the same point have no direction between them, so a normal made by
            // dividing by their distance would not be finite. This checks that the solver still
            // gives a unit normal.
            Assert.True(float.IsFinite(c.normal.X + c.normal.Y + c.normal.Z));
            Assert.InRange(c.normal.Length(), 0.999f, 1.001f);
        }
    }

    [Theory]
    [InlineData(1u)]
    [InlineData(2u)]
    [InlineData(3u)]
    [InlineData(4u)]
    public void ContactsEqualABruteForceCheckAndNeverPairOneRope(ulong seed)
    {
        var random = new GameRandom(seed);
        var rig = new RopeRig();
        // The margin reports ropes that are near each other as well as touching ones, which gives
        // the comparison more pairs to disagree on.
        rig.Solver.ContactMargin = 0.15f;
        int ropes = random.Range(3, 6);
        for (int i = 0; i < ropes; i++)
        {
            Vec3 a = new(random.Range(-3f, 3f), random.Range(0f, 2f), random.Range(-3f, 3f));
            Vec3 b = new(random.Range(-3f, 3f), random.Range(0f, 2f), random.Range(-3f, 3f));
            rig.AddRope("R" + i, a, b, random.Range(4, 40), slack: random.Range(0f, 0.3f));
        }
        int total = 0;
        for (int step = 0; step < 40; step++)
        {
            rig.Run(1);
            var reported = rig.Reported();
            // The solver's own search for pairs must give the same result as checking them by
            // brute force, at each of the 40 steps while the ropes move.
            Assert.Equal(rig.BruteForceContacts(), reported);
            foreach (var c in rig.Solver.LastReport.Contacts!)
            {
                Assert.NotSame(rig.Solver.ActorOfParticle(c.firstParticle), rig.Solver.ActorOfParticle(c.secondParticle));
                Assert.InRange(c.normal.Length(), 0.999f, 1.001f);
            }
            total += reported.Count;
        }
        // Two empty results also compare equal, so without this a scene in which nothing ever
        // meets would pass.
        Assert.True(total > 0, "the scene should produce contacts");
    }

    /// <summary>
    /// Folds the rig's state into h by xor and multiply, in the manner of FNV-1a but a whole word
    /// at a time. It takes the raw bits of each coordinate, so a difference in the last bit changes
    /// the result where a tolerance would hide it.
    /// </summary>
    static ulong Hash(RopeRig rig, ulong h)
    {
        for (int i = 0; i < rig.Solver.ParticleCount; i++)
        {
            var p = rig.Solver.GetPosition(i);
            h = (h ^ BitConverter.SingleToUInt32Bits(p.X)) * 1099511628211UL;
            h = (h ^ BitConverter.SingleToUInt32Bits(p.Y)) * 1099511628211UL;
            h = (h ^ BitConverter.SingleToUInt32Bits(p.Z)) * 1099511628211UL;
        }
        // The contacts are hashed in the order reported, so the same pairs in another order give
        // another hash. A pair is packed as first * 65536 + second, so particles 3 and 5 become
        // 196613.
        foreach (var c in rig.Solver.LastReport.Contacts!)
            h = (h ^ (ulong)(c.firstParticle * 65536 + c.secondParticle)) * 1099511628211UL;
        return h;
    }

    /// <summary>
    /// The hash is carried from step to step, so runs that differ for a while and then meet again
    /// are still told apart.
    /// </summary>
    static ulong RunAndHash(int threads)
    {
        var rig = new RopeRig(threads);
        rig.AddGround(0f);
        rig.AddPost(new Vec3(0f, 1f, 0f));
        // The ropes run from x = -4, -2, 0, 2, 4 to the mirrored x at the other end, so their
        // straight lines all pass through x = 0, z = 0, where the post stands. This crowds the
        // contacts into one place, where the order of solving matters most.
        for (int i = 0; i < 5; i++)
            rig.AddRope("R" + i, new Vec3(-4f + 2f * i, 1f, -10f), new Vec3(4f - 2f * i, 1f, 10f));
        ulong h = 14695981039346656037UL;
        var handle = rig.Ropes[2].StartPin!;
        for (int step = 0; step < 300; step++)
        {
            // The handle moves 0.1 sideways on steps 51 to 149, 9.9 in all, and rises 0.2 on steps
            // 51 to 59, 1.8 in all, so the ropes are also compared while being dragged.
            if (step > 50 && step < 150) handle.Position += new Vec3(0.1f, step < 60 ? 0.2f : 0f, 0f);
            rig.Run(1);
            h = Hash(rig, h);
        }
        return h;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void StepsAreDeterministicForAnyThreadCount(int threads)
    {
        // Every row is held to one single-threaded run; the row of one thread makes a second run of its own.
        Assert.Equal(SingleThreadedHash.Value, RunAndHash(threads));
    }

    /// <summary>
    /// The reference run is made on first use and kept, so all rows share it; the thread-safety
    /// mode lets only one thread compute it.
    /// </summary>
    static readonly Lazy<ulong> SingleThreadedHash = new(() => RunAndHash(1), LazyThreadSafetyMode.ExecutionAndPublication);

    [Fact]
    public void RopeFallsOntoTheGroundAndRestsOnIt()
    {
        var rig = new RopeRig();
        rig.AddGround(0f);
        var rope = rig.AddRope("R", new Vec3(-5f, 0.2f, 0f), new Vec3(5f, 0.2f, 0f), slack: 0.2f);
        rig.Run(150);
        // A particle's centre rests one radius above the ground; 0.9 of it allows for a slight
        // sinking in.
        for (int i = 0; i < rope.ParticleCount; i++) Assert.True(rig.P(rope, i).Y > rig.Solver.Radius * 0.9f);
        Assert.True(rig.Solver.KineticEnergy() < 1e-2f);
    }

    [Fact]
    public void APostHoldsBackARopeCarriedPastIt()
    {
        var rig = new RopeRig();
        var post = rig.AddPost(new Vec3(0f, 0f, 0f), radius: 0.3f, height: 4f);
        // The rope starts at x = -0.6, clear of the post's surface at x = -0.3. Ten moves of 0.1
        // bring the handles to x = 0.4, beyond the post's axis.
        var rope = rig.AddRope("R", new Vec3(-0.6f, 1f, -3f), new Vec3(-0.6f, 1f, 3f), slack: 0.1f);
        // Carry both handles past the post at 5 units/s, as far as the rope's length allows: the post must hold
        // the rope's middle back.
        for (int i = 0; i < 10; i++)
        {
            rope.StartPin!.Position += new Vec3(0.1f, 0f, 0f);
            rope.EndPin!.Position += new Vec3(0.1f, 0f, 0f);
            rig.Run(1);
        }
        rig.Run(50);
        float minDistance = float.MaxValue;
        for (int i = 0; i < rope.ParticleCount; i++)
        {
            var p = rig.P(rope, i);
            // The distance below ignores height, so it means something only beside the post;
            // particles above 2 or below -2 are left out.
            if (p.Y > 2f || p.Y < -2f) continue;
            minDistance = MathF.Min(minDistance, new Vec2(p.X, p.Z).Length());
        }
        // A rope resting on the post has its centre at 0.3 plus one radius, and it may sink in by
        // a fifth of that radius.
        Assert.True(minDistance > 0.3f + rig.Solver.Radius * 0.8f, $"closest {minDistance}");
        Assert.True(rig.P(rope, rope.ParticleCount / 2).X < -0.3f, "the post holds the rope's middle back");
        _ = post;
    }

    [Theory]
    // Side by side, ropes reach only the margin across gravity...
    [InlineData(false, 0.15f, true)]
    [InlineData(false, 0.3f, false)]
    // ...one held above another it crosses, they reach the larger margin along gravity.
    [InlineData(true, 0.3f, true)]
    [InlineData(true, 0.5f, false)]
    public void AVerticalMarginReachesFurtherThanTheMarginAcrossGravity(bool above, float gap, bool contact)
    {
        var rig = new RopeRig();
        // Gravity gives the direction; too weak to bend the ropes in a few steps.
        rig.Solver.Gravity = new Vec3(0f, -1e-3f, 0f);
        rig.Solver.ContactMargin = 0.2f;
        rig.Solver.VerticalContactMargin = 0.4f;
        // The gap is measured between surfaces, so both radii are added to get the distance
        // between centre lines. Side by side, 0.15 is within the margin of 0.2 and 0.3 is not; one
        // above the other, 0.3 is within 0.4 and 0.5 is not.
        float apart = 2f * rig.Solver.Radius + gap;
        rig.AddRope("A", new Vec3(0f, 0f, -5f), new Vec3(0f, 0f, 5f), particles: 21, slack: 0f);
        if (above) rig.AddRope("B", new Vec3(-5f, apart, 0f), new Vec3(5f, apart, 0f), particles: 21, slack: 0f);
        else rig.AddRope("B", new Vec3(apart, 0f, -5f), new Vec3(apart, 0f, 5f), particles: 21, slack: 0f);
        rig.Run(5);
        Assert.Equal(contact, rig.Solver.LastReport.Count > 0);
    }

    [Theory]
    // Measured along its path, a rope bent round a post keeps about the sag it has hanging straight...
    [InlineData(true)]
    // ...measured between its pins, the detour uses up its slack and pulls it nearly taut.
    [InlineData(false)]
    public void ARopeBentRoundAPostKeepsItsSagWhenItsSpanFollowsItsPath(bool alongPath)
    {
        var rig = new RopeRig();
        rig.AddPost(new Vec3(0f, -2f, 0f), radius: 0.3f, height: 12f);
        var rope = rig.AddRope("R", new Vec3(-1f, 0f, -10f), new Vec3(-1f, 0f, 10f), particles: 48, slack: 0.05f);
        rope.FollowSpan = true;
        rope.SpanAlongPath = alongPath;
        // Two seconds of hanging let the rope find its usual sag before the pins move.
        for (int i = 0; i < 100; i++) rig.Scene.Frame(RopeRig.Step);
        // Carry both pins past the post at 4 units/s: the post holds the middle back and the rope bends round it.
        for (int i = 0; i < 50; i++)
        {
            // Fifty moves of 0.08 take the pins from x = -1 to x = 3. The way round the post is
            // then at least 2 * √(10² + 3.3²), about 21.1, while 5% slack on a straight span of 20
            // gives a rope of 21, so a length measured between the pins cannot leave any sag.
            rope.StartPin!.Position += new Vec3(0.08f, 0f, 0f);
            rope.EndPin!.Position += new Vec3(0.08f, 0f, 0f);
            rig.Scene.Frame(RopeRig.Step);
        }
        for (int i = 0; i < 250; i++) rig.Scene.Frame(RopeRig.Step);

        Assert.True(rig.P(rope, rope.ParticleCount / 2).X < -0.3f, "the post holds the rope's middle back");
        float sag = 0f;
        // The pins are at y = 0, so the sag is the greatest depth below zero.
        for (int i = 0; i < rope.ParticleCount; i++) sag = MathF.Max(sag, -rig.P(rope, i).Y);
        // A shallow curve over span L with slack s sags by about L * √(3s / 8). Here that is 20 *
        // √0.01875, about 2.74, so the limits are about 2.19 along the path and 1.37 between the
        // pins.
        float straight = 20f * MathF.Sqrt(3f * 0.05f / 8f);
        if (alongPath) Assert.True(sag > 0.8f * straight, $"sag {sag:0.00} of {straight:0.00} hanging straight");
        else Assert.True(sag < 0.5f * straight, $"sag {sag:0.00} of {straight:0.00} hanging straight");
    }

    [Theory]
    // Slack, the rope hangs in its usual sag; fully taut it runs almost straight between its pins, even with the
    // game's strong gravity; half taut it sags in between. Out-of-range tensions are clamped.
    [InlineData(0f, 0.8f, 1.2f)]
    [InlineData(0.5f, 0.3f, 0.8f)]
    [InlineData(1f, 0f, 0.15f)]
    [InlineData(7f, 0f, 0.15f)]
    public void TensionDrawsTheRopeTowardTheStraightLineBetweenItsPins(float tension, float minShare, float maxShare)
    {
        var rig = new RopeRig();
        rig.Solver.Gravity = new Vec3(0f, -40f, 0f);
        var rope = rig.AddRope("R", new Vec3(0f, 0f, -10f), new Vec3(0f, 0f, 10f), particles: 32, slack: 0.05f);
        rope.FollowSpan = true;
        rope.SpanAlongPath = true;
        for (int i = 0; i < 100; i++) rig.Scene.Frame(RopeRig.Step);
        // The tension is set only after two seconds of slack hanging, so the rope has to be drawn
        // up from its full sag, with three more seconds to do it.
        rope.Tension = tension;
        for (int i = 0; i < 150; i++) rig.Scene.Frame(RopeRig.Step);

        float sag = 0f;
        for (int i = 0; i < rope.ParticleCount; i++) sag = MathF.Max(sag, -rig.P(rope, i).Y);
        float slackSag = 20f * MathF.Sqrt(3f * 0.05f / 8f);
        // The sag is judged as a share of the slack sag of about 2.74, so a share of 0.15 allows
        // about 0.41 for the taut rope.
        Assert.InRange(sag / slackSag, minShare, maxShare);
        Assert.Equal(Math.Clamp(tension, 0f, 1f), rope.Tension);
    }

    [Fact]
    public void NewRopeIsLaidStraightUnlessAShapeWasWritten()
    {
        var rig = new RopeRig();
        // Without gravity or bending stiffness nothing pulls the tent flat, so its shape after the
        // step is the one that was written.
        rig.Solver.Gravity = Vec3.Zero;
        rig.Solver.BendStiffness = 0f;
        var straight = rig.AddRope("S", new Vec3(0f, 0f, 0f), new Vec3(10f, 0f, 0f), 11, slack: 0f);
        // A tent shape with links of length √1.25, the rest length the slack gives.
        var shaped = rig.AddRope("T", new Vec3(0f, 0f, 5f), new Vec3(10f, 0f, 5f), 11, slack: MathF.Sqrt(1.25f) - 1f);
        // Handles move after registration: the first step lays S between their new places.
        straight.EndPin!.Position = new Vec3(10f, 4f, 0f);
        for (int i = 0; i < 11; i++)
            rig.Solver.SetPosition(shaped.SolverIndices[i], new Vector4(i, 0.5f * Math.Min(i, 10 - i), 5f, 7f));
        rig.Run(1);
        // Particle 5 of 11 is the middle one, halfway between heights 0 and 4. A rope laid at
        // registration, before the handle moved, would have it near 0.
        Assert.Equal(2f, rig.P(straight, 5).Y, 3);
        // The fourth component was written as 7 and must read back as 0, so callers cannot store
        // anything in it.
        Assert.Equal(0f, rig.Solver.GetPosition(shaped.SolverIndices[5]).W);
        // The tent's peak is 0.5 * 5 = 2.5; a rope laid straight in spite of the written shape
        // would give 0.
        Assert.Equal(2.5f, rig.P(shaped, 5).Y, 2);
    }

    /// <summary>
    /// The last row is finite, so SetPosition refuses coordinates that are too large as well as
    /// those that are not numbers.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    [InlineData(2e6f, 0f)]
    public void NonFinitePositionsAreRefused(float x, float y)
    {
        var rig = new RopeRig();
        var rope = rig.AddRope("R", Vec3.Zero, new Vec3(5f, 0f, 0f), 8);
        var before = rig.Solver.GetPosition(3);
        rig.Solver.SetPosition(3, new Vector4(x, y, 0f, 0f));
        // The rope has particles 0 to 7, so index 99 does not exist. A write to it is dropped with
        // a warning, while reading index 8 throws; the two refused writes make the two warnings
        // counted below.
        rig.Solver.SetPosition(99, Vector4.One);
        Assert.Equal(before, rig.Solver.GetPosition(3));
        Assert.Equal(2, rig.Scene.Log.Entries.Count(e => e.Level == LogLevel.Warning));
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Solver.GetPosition(8));
        _ = rope;
    }

    [Fact]
    public void ARopeBlownUpIsLaidStraightBetweenItsHandlesWithAWarning()
    {
        var rig = new RopeRig();
        var good = rig.AddRope("Good", new Vec3(0f, 0f, 5f), new Vec3(5f, 0f, 5f), 8);
        var bad = rig.AddRope("Bad", Vec3.Zero, new Vec3(5f, 0f, 0f), 8);
        rig.Run(5);
        var goodBefore = rig.P(good, 3);
        // SetPosition would refuse a NaN, so the raw write is needed to put one into the solver's
        // state.
        rig.Solver.SetPositionRaw(bad.SolverIndices[3], new Vector4(float.NaN, 1f, 0f, 0f));
        rig.Run(1);
        // Laid straight at the start of the step, then sagging a little during it.
        for (int i = 0; i < bad.ParticleCount; i++)
        {
            // Eight particles make seven links, so particle i belongs at 5i / 7 along x.
            var p = rig.P(bad, i);
            Assert.True(Vec3.Distance(new Vec3(5f * i / 7f, 0f, 0f), p) < 0.05f, $"particle {i} at {p}");
        }
        Assert.True(rig.Scene.Log.Contains("'Bad'"));
        // The other rope must carry on from where it was: repairing one rope does not lay its
        // neighbours anew.
        Assert.True(Vec3.Distance(goodBefore, rig.P(good, 3)) < 0.1f);
        rig.Run(5);
        Assert.True(rig.Solver.LastReport.Contacts is not null);
    }

    [Fact]
    public void SwitchedOffSolverNeitherStepsNorReports()
    {
        var rig = Crossing();
        int reports = 0;
        rig.Solver.OnCollision += (_, _) => reports++;
        rig.Run(3);
        var frozen = rig.Solver.GetPosition(10);
        rig.Solver.Enabled = false;
        rig.Run(10);
        // The count stays at the three steps run before the switch, so a disabled solver does not
        // even send empty reports.
        Assert.Equal(3, reports);
        Assert.Equal(frozen, rig.Solver.GetPosition(10));
        rig.Solver.Enabled = true;
        rig.Run(1);
        // Switching the solver back on resumes with the very next step.
        Assert.Equal(4, reports);
        // Two reads with no step between them give the same object, not a new copy each time.
        Assert.Same(rig.Solver.LastReport.Contacts, rig.Solver.LastReport.Contacts);
    }

    [Fact]
    public void ActorsAndIndicesFollowRegistrationAndRemoval()
    {
        var rig = new RopeRig();
        var a = rig.AddRope("A", Vec3.Zero, Vec3.UnitX, 4);
        var b = rig.AddRope("B", Vec3.Zero, Vec3.UnitZ, 5);
        var c = rig.AddRope("C", Vec3.Zero, Vec3.UnitY, 6);
        Assert.Equal(new[] { a, b, c }, rig.Solver.Actors);
        // Indices follow the order of registration without gaps: A has 0 to 3, B 4 to 8 and C 9 to
        // 14, which makes 15 the first index without an owner.
        Assert.Equal(new[] { 4, 5, 6, 7, 8 }, b.SolverIndices);
        Assert.Same(c, rig.Solver.ActorOfParticle(14));
        Assert.Null(rig.Solver.ActorOfParticle(15));
        var cEnd = rig.Solver.GetPosition(14);
        b.Enabled = false;
        Assert.Equal(new[] { a, c }, rig.Solver.Actors);
        // Removing B's five particles moves C down from 9 to 14 to 4 to 9, so an index kept from
        // before is no longer valid. C's last particle goes from 14 to 9 and must take its
        // position along.
        Assert.Equal(new[] { 4, 5, 6, 7, 8, 9 }, c.SolverIndices);
        Assert.Equal(cEnd, rig.Solver.GetPosition(9));
        Assert.Same(c, rig.Solver.ActorOfParticle(9));
        Assert.Null(b.Solver);
    }
}
