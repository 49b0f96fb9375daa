using Knotless.Engine;
using Knotless.Engine.Particles;
using Knotless.Engine.Physics;

namespace Knotless.Tests.Feedback;

[Collection(EventHubCollection.Name)]
public sealed class ParticleTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public ParticleTests() => EventHubs.ResetAll();
    public void Dispose() => EventHubs.ResetAll();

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
        solver.Enabled = false;
        var rope = _host.Scene.CreateObject("Rope", solverObject);
        var actor = rope.AddComponent(new RopeActor { ParticleCount = 5 });
        var effect = FeedbackSceneParts.AddRopeEffect(rope, Rgba.White);
        _host.Step();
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
        var before = e.Particles[0];

        _host.RunFor(0.5f);
        var mid = e.Particles[0];
        Assert.True(e.SizeOf(mid) < e.SizeOf(before));
        Assert.True(e.ColorOf(mid).A < 1f);
        Assert.NotEqual(before.Position, mid.Position);

        _host.RunFor(0.75f);   // past the longest life (1.2 s)
        Assert.Equal(0, e.AliveCount);
        Assert.False(e.IsPlaying);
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
        for (int i = 0; i < 30; i++) e.Advance(1f / 60f);
        e.Play();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
