/*
 * Tests the particle emitter alone and as the effect attached to a rope. The rope tests raise
 * OnMeepleFree and check which emitter plays and where; the others set up an emitter, step the
 * host once, call Play and follow the particles through time. Time advances either through the
 * host or directly through Advance, which leaves the rest of the scene out of allocation counts
 * and exact timings.
 */
using Knotless.Engine;
using Knotless.Engine.Particles;
using Knotless.Engine.Physics;

namespace Knotless.Tests.Feedback;

public sealed class ParticleTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public ParticleTests() => EventHubs.ResetAll();
    public void Dispose() => EventHubs.ResetAll();

    /// <summary>
    /// Only builds the rope and its effect; the caller must step the host before raising events.
    /// </summary>
    SceneObject Rope(string name, Rgba color, out ParticleEmitter effect)
    {
        var rope = _host.Scene.CreateObject(name);
        effect = FeedbackSceneParts.AddRopeEffect(rope, color);
        return rope;
    }

    [Fact]
    public void OnlyTheFreedRopesEffectPlays()
    {
        var a = Rope("RopeA", new Rgba(1, 0, 0), out var effectA);
        Rope("RopeB", new Rgba(0, 0, 1), out var effectB);
        // An effect directly below a rope (one level) is not that rope's effect.
        var near = _host.Scene.CreateObject("Near", a);
        var nearEmitter = near.AddComponent<ParticleEmitter>();
        near.AddComponent<ParticleEvents>();
        _host.Step();

        EventManager.OnMeepleFree(a);

        Assert.Equal(1, effectA.PlayCount);
        // No time passes after the event, so the whole burst must be alive at once.
        Assert.Equal(effectA.BurstCount, effectA.AliveCount);
        Assert.Equal(0, effectB.PlayCount);
        Assert.Equal(0, nearEmitter.PlayCount);
    }

    [Fact]
    public void EffectBurstsFromTheMiddleOfItsRope()
    {
        var solverObject = _host.Scene.CreateObject("Solver");
        solverObject.Position = new Vec3(0, 0, 32);
        var solver = solverObject.AddComponent<RopeSolver>();
        // Switched off so that the simulation cannot move the particle placed by hand below.
        solver.Enabled = false;
        var rope = _host.Scene.CreateObject("Rope", solverObject);
        var actor = rope.AddComponent(new RopeActor { ParticleCount = 5 });
        var effect = FeedbackSceneParts.AddRopeEffect(rope, Rgba.White);
        _host.Step();
        // Index 2 is the middle of five particles. The solver sits at z = 32, yet the effect is
        // expected at z = 5: the position counts as world space, since a local one would end at
        // 37.
        solver.SetPosition(actor.SolverIndices[2], new Vector4(3, 4, 5, 0));

        EventManager.OnMeepleFree(rope);

        Assert.Equal(new Vec3(3, 4, 5), effect.SceneObject.Position);
        Assert.All(effect.Particles.ToArray(), p => Assert.Equal(new Vec3(3, 4, 5), p.Position));
    }

    [Fact]
    public void ParticlesFadeShrinkAndDieWithinTheirLife()
    {
        var o = _host.Scene.CreateObject("Fx");
        var e = o.AddComponent(new ParticleEmitter
        {
            BurstCount = 50,
            Lifetime = 1f,
            Jitter = 0.2f,
            StartSize = 1f,
            EndSize = 0f,
            StartColor = new Rgba(1, 1, 0, 1),
            EndColor = new Rgba(1, 1, 0, 0),
        });
        _host.Step();
        e.Play();
        Assert.Equal(50, e.AliveCount);
        // Kept for comparison with the same index half a second later. That is well short of the 1
        // s life even with its jitter, so the particle at this index is still the same one.
        var before = e.Particles[0];

        _host.RunFor(0.5f);
        var mid = e.Particles[0];
        Assert.True(e.SizeOf(mid) < e.SizeOf(before));
        Assert.True(e.ColorOf(mid).A < 1f);
        Assert.NotEqual(before.Position, mid.Position);

        // Together with the 0.5 s above this makes 1.25 s.
        _host.RunFor(0.75f);   // past the longest life (1.2 s)
        Assert.Equal(0, e.AliveCount);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void ScreenSpaceEmitterStartsInItsBoxAndIgnoresTheObjectTransform()
    {
        var parent = _host.Scene.CreateObject("Canvas");
        parent.Position = new Vec3(100, 200, 300);
        var o = _host.Scene.CreateObject("Fx", parent);
        var e = o.AddComponent(new ParticleEmitter
        {
            ScreenSpace = true,
            Origin = new Vec3(50, -10, 0),
            EmitExtents = new Vec3(40, 5, 0),
            BurstCount = 40,
            Speed = 0f,
            Gravity = new Vec3(0, 10, 0),
        });
        _host.Step();
        e.Play();
        foreach (var p in e.Particles)
        {
            // Origin 50 plus or minus extent 40 gives 10 to 90, and -10 plus or minus 5 gives -15
            // to -5. Adding the parent's position of (100, 200, 300) would push the particles far
            // outside.
            Assert.InRange(p.Position.X, 10f, 90f);
            Assert.InRange(p.Position.Y, -15f, -5f);
            Assert.Equal(0f, p.Position.Z);
        }
        float spreadX = 0f;
        foreach (var p in e.Particles) spreadX = MathF.Max(spreadX, MathF.Abs(p.Position.X - 50f));
        Assert.True(spreadX > 20f, "particles start spread over the box, not at its centre");

        var start = e.Particles[0].Position;
        parent.Position = new Vec3(-500, 0, 0);
        _host.Step(0.1f);
        var moved = e.Particles[0].Position;
        // Speed is zero and gravity acts along Y only, so X may change only if the parent's move
        // leaked in.
        Assert.Equal(start.X, moved.X, 3);
        Assert.True(moved.Y > start.Y, "screen-space gravity (y down) pulls the particle down the screen");
    }

    [Fact]
    public void StreamKeepsAboutRateTimesLifeAliveUntilStoppedThenDies()
    {
        var o = _host.Scene.CreateObject("Fx");
        var e = o.AddComponent(new ParticleEmitter { BurstCount = 5, Lifetime = 1f, Jitter = 0.2f, EmitRate = 30f });
        _host.Step();
        e.Play();
        _host.RunFor(3f);
        Assert.True(e.IsEmitting);
        // 30 particles per second living about 1 s keep about 30 alive; the burst of 5 is long
        // dead after 3 s. The wide range allows for jittered lifetimes.
        Assert.InRange(e.AliveCount, 20, 40);
        foreach (var p in e.Particles) Assert.True(p.Age < p.Lifetime);

        // The 3 s already run have warmed the code up. The 120 steps below cover 2 s, longer than
        // any life, so dying particles and their replacements are included in the count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) e.Advance(1f / 60f);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());

        // Stop ends the emission but lets living particles finish. The second wait shows that no
        // new ones follow.
        e.Stop();
        _host.RunFor(1.25f);   // past the longest life (1.2 s)
        Assert.Equal(0, e.AliveCount);
        _host.RunFor(1f);
        Assert.Equal(0, e.AliveCount);
    }

    [Theory]
    [InlineData(12, 0f, 0)]
    [InlineData(12, 0.25f, 3)]
    [InlineData(8, 1f, 8)]
    [InlineData(5, 1.5f, 5)]    // more than all: every particle
    [InlineData(5, -1f, 0)]     // below none: no sparkles
    public void TheLastShareOfABurstAreSparklesInTheirOwnColourAndSize(int count, float share, int sparkles)
    {
        var o = _host.Scene.CreateObject("Fx");
        var e = o.AddComponent(new ParticleEmitter
        {
            BurstCount = count,
            SparkleShare = share,
            SparkleColor = new Rgba(1, 1, 1, 0.8f),
            SparkleSize = 0.5f,
            StartSize = 2f,
            EndSize = 2f,
            StartColor = new Rgba(1, 0, 0, 1),
            EndColor = new Rgba(1, 0, 0, 0),
            Lifetime = 1f,
            Jitter = 0f,
        });
        _host.Step();
        e.Play();
        // Half of the life, the same for all as jitter is zero. Alpha falls from 0.8 to 0.4 for
        // sparkles and from 1 to 0.5 for the rest.
        e.Advance(0.5f);
        var ps = e.Particles;
        int seen = 0;
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            if (p.Sparkle) seen++;
            var c = e.ColorOf(p);
            Assert.Equal(p.Sparkle ? new Rgba(1, 1, 1, 0.4f) : new Rgba(1, 0, 0, 0.5f), c);
            // SparkleSize acts as a factor on the normal size: 0.5 * 2 = 1. Start and end size are
            // equal, so age plays no part.
            Assert.Equal(p.Sparkle ? 1f : 2f, e.SizeOf(p), 4);
        }
        Assert.Equal(sparkles, seen);

        // Stream particles are never sparkles, and a new burst sets the share afresh.
        e.SparkleShare = 0f;
        // The first burst has half its life left here, so its sparkles must be gone too, not just
        // absent from the new burst.
        e.Play();
        foreach (var p in e.Particles) Assert.False(p.Sparkle);
    }

    [Fact]
    public void TheFlashStartsAtTheBurstsOriginRunsItsCourseAndOutlivesNoSetting()
    {
        var o = _host.Scene.CreateObject("Fx");
        o.Position = new Vec3(1, 2, 3);
        var e = o.AddComponent(new ParticleEmitter { BurstCount = 4, Lifetime = 0.1f, Jitter = 0f, FlashSize = 2f, FlashDuration = 0.4f });
        _host.Step();
        Assert.False(e.IsFlashing);
        // FlashLife runs from 0 at the start to 1 at the end, and rests at 1 when there is no
        // flash.
        Assert.Equal(1f, e.FlashLife);

        e.Play();
        o.Position = new Vec3(9, 9, 9);   // the flash stays where the burst started
        Assert.True(e.IsFlashing);
        Assert.Equal(0f, e.FlashLife);
        Assert.Equal(new Vec3(1, 2, 3), e.FlashOrigin);

        // The flash goes on after the short-lived particles are gone.
        e.Advance(0.15f);
        Assert.False(e.IsPlaying);
        e.Advance(0.05f);
        // 0.15 + 0.05 = 0.2 s of the 0.4 s duration, hence one half.
        Assert.Equal(0.5f, e.FlashLife, 4);
        // Reaches 0.45 s, past the duration, so the value must stop at 1 and not run on.
        e.Advance(0.25f);
        Assert.False(e.IsFlashing);
        Assert.Equal(1f, e.FlashLife);

        // Cleared, or with no flash size, there is nothing to show.
        e.Play();
        e.Clear();
        Assert.False(e.IsFlashing);
        e.FlashSize = 0f;
        e.Play();
        Assert.False(e.IsFlashing);
    }

    [Fact]
    public void SteadyPlayAllocatesNothingPerFrame()
    {
        var o = _host.Scene.CreateObject("Fx");
        var e = o.AddComponent(new ParticleEmitter { BurstCount = 64, Lifetime = 5f });
        _host.Step();
        e.Play();
        _host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Only 0.5 s of a 5 s life passes, so all 64 particles are updated on every step.
        for (int i = 0; i < 30; i++) e.Advance(1f / 60f);
        // Inside the measured stretch on purpose: starting another burst must not allocate either.
        e.Play();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
