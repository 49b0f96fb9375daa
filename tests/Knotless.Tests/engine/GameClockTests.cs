/*
 * Checks how the clock turns frames of varying length into physics steps of 0.02 s. Frames expands
 * a text pattern into frame lengths, the first theory steps a headless host once per length, and
 * StepCounter, a component in that scene, records what FixedUpdate and Update see. The other tests
 * cover a long run and the limits of the time scale.
 */
using System.Globalization;
using Knotless.Engine;

namespace Knotless.Tests.Engine;

public class GameClockTests
{
    /// <summary>Counts physics steps per frame and checks the step length seen inside FixedUpdate.</summary>
    sealed class StepCounter : Component
    {
        public int steps;
        public readonly List<float> fixedDeltas = new();
        public readonly List<float> frameDeltas = new();
        protected internal override void FixedUpdate()
        {
            steps++;
            fixedDeltas.Add(Clock.DeltaTime);
        }
        protected internal override void Update() => frameDeltas.Add(Clock.DeltaTime);
    }

    static float[] Frames(string pattern)
    {
        // "0.05*4" is four frames of 0.05 s; "0.2,0.02" two frames; "1/60*6" six frames of 1/60 s.
        var frames = new List<float>();
        foreach (var part in pattern.Split(','))
        {
            var p = part.Split('*');
            // The fraction is matched as text because float.Parse cannot read it; other numbers
            // use the invariant culture, so a locale with decimal commas gives the same lengths.
            float len = p[0] == "1/60" ? 1f / 60f : float.Parse(p[0], CultureInfo.InvariantCulture);
            int n = p.Length > 1 ? int.Parse(p[1], CultureInfo.InvariantCulture) : 1;
            for (int i = 0; i < n; i++) frames.Add(len);
        }
        return frames.ToArray();
    }

    /// <summary>Frame lengths, time scale, and the physics steps run in each frame.</summary>
    [Theory]
    [InlineData("0.02*5", 1f, "1,1,1,1,1")]
    [InlineData("0.05*4", 1f, "2,3,2,3")]
    [InlineData("1/60*6", 1f, "0,1,1,1,1,1")]
    [InlineData("0.2,0.02,0.02", 1f, "5,1,1")]       // a stall runs at most five steps and leaves no backlog
    [InlineData("1,0.02", 1f, "5,1")]                // an overlong frame counts as 0.25 s
    [InlineData("0.02*3", 0f, "0,0,0")]              // time scale 0 stops physics
    [InlineData("0.02*4", 0.5f, "0,1,0,1")]
    [InlineData("0.02*2", 2f, "2,2")]
    public void FixedStepsFollowTheScaledFrameTimeUpToTheCatchUpCap(string frames, float timeScale, string expectedSteps)
    {
        var host = new HeadlessHost();
        var counter = host.Scene.CreateObject("clock").AddComponent<StepCounter>();
        host.Clock.TimeScale = timeScale;
        var perFrame = new List<int>();
        double gameTime = 0, realTime = 0;

        foreach (float f in Frames(frames))
        {
            // Time left over carries into the next frame: at 0.05 s the first frame runs two steps
            // and keeps 0.01 s, so the second has 0.06 s and runs three.
            int before = counter.steps;
            host.Step(f);
            perFrame.Add(counter.steps - before);
            // The cap applies before the scale, and only to game time: frames of 1 and 0.02 s give
            // 0.27 s of game time but 1.02 s of real time.
            gameTime += MathF.Min(f, host.Clock.MaxDeltaTime) * timeScale;
            realTime += f;
        }

        Assert.Equal(expectedSteps, string.Join(",", perFrame));
        Assert.Equal(counter.steps, host.Clock.FixedStepCount);
        // Inside FixedUpdate DeltaTime is the step length, whatever the frame; Update sees the
        // capped, scaled frame length.
        Assert.All(counter.fixedDeltas, d => Assert.Equal(0.02f, d));
        Assert.Equal(gameTime, host.Clock.Time, 1e-6);
        Assert.Equal(realTime, host.Clock.UnscaledTime, 1e-6);
        Assert.Equal(MathF.Min(Frames(frames)[^1], host.Clock.MaxDeltaTime) * timeScale, counter.frameDeltas[^1], 1e-6f);
    }

    [Fact]
    public void LongRunKeepsPhysicsInStepWithGameTime()
    {
        var host = new HeadlessHost();
        host.RunFor(60f);
        Assert.Equal(3600, host.Clock.FrameCount);
        // 60 / 0.02 is exactly 3000, so rounding over 3600 frames may neither lose nor add a step.
        Assert.Equal(3000, host.Clock.FixedStepCount);
        Assert.Equal(60.0, host.Clock.Time, 1e-3);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(3f, 3f)]
    public void TimeScaleRejectsNegativeAndNaN(float set, float expected)
    {
        var clock = new HeadlessHost().Clock;
        clock.TimeScale = set;
        // Both bad inputs read back as 0. NaN is tried separately because a test for less than
        // zero is false for it.
        Assert.Equal(expected, clock.TimeScale);
    }
}
