/*
 * Measures the camera shake that stands in for a haptic pulse by stepping a headless clock in
 * small steps and polling the nudge. Sample works on Share, the displacement without a window
 * size, while PeakPixels converts it for a given window through PixelOffset. The handle test loads
 * a real level and compares the cap MaxShare with the size of a handle on screen. The remaining
 * tests cover the timing of the double pulse and of a paused game.
 */
using Knotless.Engine;

namespace Knotless.Tests.Feedback;

public sealed class CameraNudgeHapticsTests
{
    /// <summary>Samples the nudge every 1/240 s for half a second: the largest displacement and the times it moved.</summary>
    static (float Peak, List<float> MovingTimes) Sample(HapticPulse pulse)
    {
        var host = new HeadlessHost();
        // The nudge gets its time only from this clock, so a new host per call keeps pulses from
        // overlapping.
        var nudge = new CameraNudgeHaptics(host.Clock);
        nudge.Play(pulse, false);
        float peak = 0f;
        var moving = new List<float>();
        for (int i = 1; i <= 120; i++)
        {
            host.Step(1f / 240f);
            float m = MathF.Abs(nudge.Share);
            peak = MathF.Max(peak, m);
            // Samples below the threshold count as standing still. The time comes from the step
            // number, so step 24 is recorded as 0.1 s.
            if (m > 1e-4f) moving.Add(i / 240f);
        }
        // Exactly zero is required, not merely small: after 120 steps (0.5 s) a pulse must have
        // ended, or the camera would stay off its place.
        Assert.Equal(0f, nudge.Share);
        Assert.False(nudge.IsActive);
        return (peak, moving);
    }

    [Fact]
    public void LightIsSmallerThanMediumAndBothSettleQuickly()
    {
        var light = Sample(HapticPulse.LightImpact);
        var medium = Sample(HapticPulse.MediumImpact);
        Assert.InRange(light.Peak, CameraNudgeHaptics.Light.Amplitude * 0.5f, CameraNudgeHaptics.Light.Amplitude);
        Assert.True(medium.Peak > light.Peak * 1.5f, $"medium {medium.Peak} vs light {light.Peak}");
        // The slack of 0.01 s covers two sampling steps of about 0.0042 s each.
        Assert.True(light.MovingTimes.Max() <= CameraNudgeHaptics.Light.Duration + 0.01f);
    }

    /// <summary>
    /// One portrait and one landscape window, so the smaller side is once the width (540) and once
    /// the height (720).
    /// </summary>
    public static TheoryData<int, int> WindowSizes => new() { { 540, 960 }, { 1280, 720 } };

    /// <summary>Largest on-screen displacement, in pixels, of a pulse on a window of the given size.</summary>
    static float PeakPixels(HapticPulse pulse, Vec2 screen)
    {
        var host = new HeadlessHost();
        var nudge = new CameraNudgeHaptics(host.Clock);
        nudge.Play(pulse, false);
        float peak = 0f;
        for (int i = 1; i <= 120; i++)
        {
            host.Step(1f / 240f);
            peak = MathF.Max(peak, nudge.PixelOffset(screen).Length());
        }
        return peak;
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void PulsesAreClearlyVisibleAndStrongerPulsesShakeMore(int width, int height)
    {
        var screen = new Vec2(width, height);
        float light = PeakPixels(HapticPulse.LightImpact, screen);
        float medium = PeakPixels(HapticPulse.MediumImpact, screen);
        float warning = PeakPixels(HapticPulse.Warning, screen);
        Assert.True(light >= 3.5f, $"light peaks at {light} px");
        Assert.True(medium >= light * 1.6f, $"medium {medium} px vs light {light} px");
        Assert.True(warning >= light * 1.4f, $"warning {warning} px vs light {light} px");
        // The cap is a share of the smaller side, so a 540 by 960 window is measured by its 540.
        float most = CameraNudgeHaptics.MaxShare * MathF.Min(width, height);
        Assert.All(new[] { light, medium, warning }, p => Assert.True(p <= most + 1e-3f));
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void TheStrongestShakeStaysWellInsideAHandleSoATapStillHitsIt(int width, int height)
    {
        // The loaded game subscribes to the static hubs and this class has no Dispose, so the test
        // resets them itself, in a finally block at the end.
        EventHubs.ResetAll();
        try
        {
            var f = new Knotless.Tests.Game.GameFixture(startLevel: 2);
            var screen = new Vec2(width, height);
            f.Scene.Physics.ScreenSize = screen;
            f.RunUntilLoaded();
            f.Host.RunFor(2f);
            var model = f.Objects.Camera.Model;
            var nudge = new CameraNudgeHaptics(f.Host.Clock);
            foreach (var handle in f.Setup(0).ropesControled.Select(r => r.GetComponent<RopeControler>()!.startHandler!))
            {
                float radius = handle.GetComponent<Knotless.Engine.Physics.SphereCollider>()!.Radius;
                Assert.True(model.WorldToScreen(handle.Position, screen, out var centre));
                // A point one radius along the camera's right axis lies on the handle's visible
                // edge, so its pixel distance from the centre is the radius on screen.
                Assert.True(model.WorldToScreen(handle.Position + model.ScreenRight * radius, screen, out var edge));
                float radiusPixels = Vec2.Distance(centre, edge);
                float worst = CameraNudgeHaptics.MaxShare * MathF.Min(width, height);
                // The cap may reach half the radius at most: a handle of 40 px radius allows a
                // shake of 20 px, so a tap aimed at its centre still lands on it.
                Assert.True(worst <= 0.5f * radiusPixels, $"a {worst} px shake against a handle of radius {radiusPixels} px");
            }

            // The camera offset moves the island's row on screen by the pulse's pixels.
            nudge.Play(HapticPulse.MediumImpact, false);
            f.Host.Step(0.01f);
            var row = f.Setup(0).startAnchors!.Position;
            var forward = model.Forward;
            // Distance along the view direction down to the plane y = 0. A camera at height 10
            // with forward.Y of -0.5 gives 20. It needs a camera that looks downward; a level view
            // would divide by zero.
            float depth = model.Position.Y / -forward.Y;
            // The comparison needs a separate copy here: if both names shared one camera, the two
            // projections would coincide and the distance would be zero.
            var shaken = model;
            shaken.Position += nudge.OffsetFor(model, screen, depth);
            Assert.True(model.WorldToScreen(row, screen, out var still));
            Assert.True(shaken.WorldToScreen(row, screen, out var moved));
            float want = nudge.PixelOffset(screen).Length();
            // The offset is worked out for one depth, and the row may lie nearer or farther, so
            // the match is loose: for 5 px wanted, 3 to 7 px pass.
            Assert.InRange(Vec2.Distance(still, moved), want * 0.6f, want * 1.4f);
        }
        finally { EventHubs.ResetAll(); }
    }

    [Fact]
    public void WarningShakesTwiceWithAPauseBetween()
    {
        var warning = Sample(HapticPulse.Warning);
        var t = warning.MovingTimes;
        var s = CameraNudgeHaptics.Warning;
        Assert.Contains(t, x => x < s.Duration);
        Assert.Contains(t, x => x > s.RepeatDelay);
        // Between the end of the first shake and the start of the second no sample may move, apart
        // from 0.01 s of slack at either end.
        Assert.DoesNotContain(t, x => x > s.Duration + 0.01f && x < s.RepeatDelay - 0.01f);
    }

    [Fact]
    public void NudgeRunsOnUnscaledTimeSoAPausedGameStillSettles()
    {
        var host = new HeadlessHost();
        // With a scale of zero, scaled time stands still, so the pulse can end only if it counts
        // unscaled time.
        host.Clock.TimeScale = 0f;
        var nudge = new CameraNudgeHaptics(host.Clock);
        nudge.Play(HapticPulse.MediumImpact, false);
        host.RunFor(0.5f);
        Assert.False(nudge.IsActive);
    }
}
