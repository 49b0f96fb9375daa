using Knotless.Engine;
using Knotless.Engine.Particles;
using Knotless.Engine.UI;
using Knotless.Tests.Progress;

namespace Knotless.Tests.UI;

/// <summary>The finish panel's confetti is an engine particle emitter in the canvas's reference units: it bursts
/// when the level ends, rains over the panel, its pieces die after their lifetime, and it is gone after a reset.</summary>
public sealed class CelebrationConfettiTests : IDisposable
{
    readonly TempFolder _dir = new();

    public CelebrationConfettiTests() => EventHubs.ResetAll();

    public void Dispose()
    {
        EventHubs.ResetAll();
        _dir.Dispose();
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void EndOfLevelBurstsConfettiThatFallsOverThePanelAndDies(int width, int height)
    {
        var rig = new GameRig(_dir.SettingsFile, width: width, height: height);
        rig.Host.RunFor(1.1f);
        rig.Ui.StartLevel();
        var holder = Assert.Single(rig.Ui.UIParticles);
        Assert.Equal("Confetti", holder.Name);
        var confetti = holder.GetComponent<UiConfetti>()!;
        var emitter = holder.GetComponent<ParticleEmitter>()!;
        Assert.Same(emitter, confetti.Emitter);
        Assert.False(emitter.IsPlaying);
        int plays = emitter.PlayCount;

        EventManager.OnEndLevel(0);

        Assert.True(holder.ActiveInHierarchy);
        Assert.Equal(plays + 1, emitter.PlayCount);
        Assert.Equal(confetti.Count, emitter.AliveCount);
        var box = confetti.Rect.Box;
        // The burst starts at the top of the panel, across its whole width, not at the object's world position.
        foreach (var p in emitter.Particles)
        {
            Assert.InRange(p.Position.X, 0f, box.Width);
            Assert.InRange(p.Position.Y, -box.Height * 0.15f, box.Height * 0.1f);
        }

        rig.Host.RunFor(3f);
        int over = 0, falling = 0;
        foreach (var p in emitter.Particles)
        {
            if (p.Position.Y > 0f && p.Position.Y < box.Height && p.Position.X > 0f && p.Position.X < box.Width) over++;
            if (p.Velocity.Y > 0f) falling++;
            Assert.True(p.Age < p.Lifetime);
        }
        Assert.True(over > confetti.Count / 2, $"{over} pieces over the panel");
        Assert.True(falling > emitter.AliveCount * 3 / 4, $"{falling} of {emitter.AliveCount} falling");

        // Past the longest life of the burst only the stream's younger pieces are left, and no more than it holds.
        float longest = emitter.Lifetime * (1f + emitter.Jitter);
        rig.Host.RunFor(longest - 3f + 0.2f);
        Assert.InRange(emitter.AliveCount, confetti.Count / 2, confetti.Count * 2);
        foreach (var p in emitter.Particles) Assert.True(p.Age < longest, $"a piece of age {p.Age} outlived {longest}");

        rig.Ui.ResetGame();
        Assert.False(holder.ActiveInHierarchy);
        Assert.Equal(0, emitter.AliveCount);
        Assert.False(emitter.IsEmitting);
        rig.Host.RunFor(1f);
        Assert.Equal(0, emitter.AliveCount);
    }
}
