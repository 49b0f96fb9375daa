using Knotless.Engine;

namespace Knotless.Tests.Feedback;

public sealed class CameraNudgeHapticsTests
{
    /// <summary>Samples the nudge every 1/240 s for half a second: the largest displacement and the times it moved.</summary>
    static (float Peak, List<float> MovingTimes) Sample(HapticPulse pulse)
    {
        var host = new HeadlessHost();
        var nudge = new CameraNudgeHaptics(host.Clock);
        nudge.Play(pulse, false);
        float peak = 0f;
        var moving = new List<float>();
        for (int i = 1; i <= 120; i++)
        {
            host.Step(1f / 240f);
            float m = nudge.Offset.Length();
            peak = MathF.Max(peak, m);
            if (m > 1e-4f) moving.Add(i / 240f);
        }
        Assert.Equal(Vec3.Zero, nudge.Offset);
        Assert.False(nudge.IsActive);
        return (peak, moving);
    }

    [Fact]
    public void LightIsSmallerThanMediumAndBothSettleQuickly()
    {
        var light = Sample(HapticPulse.LightImpact);
        var medium = Sample(HapticPulse.MediumImpact);
        Assert.InRange(light.Peak, 0.01f, CameraNudgeHaptics.Light.Amplitude);
        Assert.True(medium.Peak > light.Peak * 1.5f, $"medium {medium.Peak} vs light {light.Peak}");
        Assert.True(light.MovingTimes.Max() <= CameraNudgeHaptics.Light.Duration + 0.01f);
    }

    [Fact]
    public void WarningShakesTwiceWithAPauseBetween()
    {
        var warning = Sample(HapticPulse.Warning);
        var t = warning.MovingTimes;
        var s = CameraNudgeHaptics.Warning;
        Assert.Contains(t, x => x < s.Duration);
        Assert.Contains(t, x => x > s.RepeatDelay);
        Assert.DoesNotContain(t, x => x > s.Duration + 0.01f && x < s.RepeatDelay - 0.01f);
    }

    [Fact]
    public void NudgeRunsOnUnscaledTimeSoAPausedGameStillSettles()
    {
        var host = new HeadlessHost();
        host.Clock.TimeScale = 0f;
        var nudge = new CameraNudgeHaptics(host.Clock);
        nudge.Play(HapticPulse.MediumImpact, false);
        host.RunFor(0.5f);
        Assert.False(nudge.IsActive);
    }
}
