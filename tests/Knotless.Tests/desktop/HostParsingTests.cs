using Knotless.Desktop.Host;

namespace Knotless.Tests.Desktop;

/// <summary>The window host's option and script parsers and its camera fitting, in process.</summary>
public sealed class HostParsingTests
{
    [Theory]
    [InlineData("wait", "'wait' needs seconds", 1)]
    [InlineData("wait -1", "'wait' needs seconds", 1)]
    [InlineData("tap 10", "'tap' needs X and Y", 1)]
    [InlineData("tap-handle x", "'tap-handle' needs an index", 1)]
    [InlineData("tap-anchor -2", "'tap-anchor' needs an index", 1)]
    [InlineData("screenshot", "'screenshot' needs one file name", 1)]
    [InlineData("key space", "'key' needs escape, f11 or r", 1)]
    [InlineData("tap-button", "'tap-button' needs one button name", 1)]
    [InlineData("wait 1\n# comment\n\njump 3", "unknown command 'jump'", 4)]
    public void ABadScriptLineIsNamedWithFileAndLine(string text, string message, int line)
    {
        bool ok = ScriptRunner.TryParse("play.txt", text.Split('\n'), out _, out string error);
        Assert.False(ok);
        Assert.StartsWith($"play.txt:{line}: ", error);
        Assert.Contains(message, error);
    }

    [Fact]
    public void AScriptPlaysItsStepsWhenTheirWaitsAreOver()
    {
        Assert.True(ScriptRunner.TryParse("s", ["tap-handle 1", "wait 0.5", "tap 10.5 20", "screenshot a.png  # shot"], out var steps, out _));
        var run = new ScriptRunner(steps);
        Assert.True(run.TryNext(0, out var first));
        Assert.Equal((ScriptVerb.TapHandle, 1f), (first.Verb, first.A));
        Assert.False(run.TryNext(0, out _));      // the wait starts
        Assert.False(run.TryNext(0.49, out _));   // still waiting
        Assert.True(run.TryNext(0.5, out var tap));
        Assert.Equal((ScriptVerb.Tap, 10.5f, 20f), (tap.Verb, tap.A, tap.B));
        Assert.True(run.TryNext(0.5, out var shot));
        Assert.Equal((ScriptVerb.Screenshot, "a.png"), (shot.Verb, shot.Text));
        Assert.True(run.Finished);
    }

    [Theory]
    [InlineData(new[] { "--frames", "60", "--screenshot", "a.png", "--level", "2", "--size", "1280x720" }, true, "")]
    [InlineData(new[] { "--frames", "0" }, false, "--frames")]
    [InlineData(new[] { "--level" }, false, "--level")]
    [InlineData(new[] { "--size", "1280" }, false, "--size")]
    [InlineData(new[] { "--screenshot" }, false, "--screenshot")]
    public void OptionsParseOrNameTheBadOne(string[] args, bool ok, string named)
    {
        Assert.Equal(ok, HostOptions.Parse(args, out var o, out string error));
        if (ok) Assert.Equal((60, "a.png", 2, 1280, 720), (o.Frames, o.Screenshot, o.Level, o.Width, o.Height));
        else Assert.Contains(named, error);
    }

    [Theory]
    [InlineData(9f / 16f)]
    [InlineData(0.4f)]
    [InlineData(0.25f)]
    public void NarrowWindowsWidenTheViewSoTheIslandStaysAsWide(float aspect)
    {
        const float authored = 50f;
        float fov = CameraFit.Fit(authored, aspect);
        static float HalfWidth(float fovY, float a) => MathF.Tan(fovY * MathF.PI / 360f) * a;
        Assert.Equal(HalfWidth(authored, 9f / 16f), HalfWidth(fov, aspect), 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(16f / 9f)]
    public void WideWindowsKeepTheAuthoredView(float aspect) => Assert.Equal(50f, CameraFit.Fit(50f, aspect));
}
