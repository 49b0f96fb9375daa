/*
 * Checks that one simulated second on a headless host advances the clock by exactly 60 frames.
 */
using Knotless.Engine;

namespace Knotless.Tests.Engine;

public class SmokeTests
{
    [Fact]
    public void EmptySceneRunsFrames()
    {
        var host = new HeadlessHost();
        host.RunFor(1f);
        Assert.Equal(60, host.Clock.FrameCount);
    }
}
