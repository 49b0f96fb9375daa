/*
 * Checks scripted taps on a headless host and the reading of the autoplay command line. The tap
 * tests install the input into a scene, queue or aim a tap, and compare the outcome with the
 * input's own state or with a physics raycast. The argument tests need no scene: they call the
 * runner's parser and its headless entry point directly.
 */
using Knotless.Bot;
using Knotless.Engine;
using Knotless.Engine.Physics;

namespace Knotless.Tests.Gameplay;

public sealed class ScriptedInputTests
{
    [Fact]
    public void ATapIsDownForExactlyTheNextFrame()
    {
        var host = new HeadlessHost();
        var input = ScriptedInput.Install(host.Scene);
        Assert.Same(input, host.Scene.Services.Get<IInputSource>());
        input.Tap(new Vec2(10f, 20f));
        // Queuing alone changes nothing visible; the pointer goes down only once the host steps,
        // and the second step releases it.
        Assert.False(input.PrimaryPointerDown);
        host.Step();
        Assert.True(input.PrimaryPointerDown);
        Assert.Equal(new Vec2(10f, 20f), input.PointerPosition);
        host.Step();
        Assert.False(input.PrimaryPointerDown);
    }

    [Fact]
    public void TappingAnObjectPicksAPointWhoseRayHitsItFirst()
    {
        var host = new HeadlessHost();
        var input = ScriptedInput.Install(host.Scene);
        var cam = host.Scene.CreateObject("Camera");
        cam.Position = new Vec3(0f, 10f, -10f);
        cam.Rotation = VecMath.FromEuler(new Vec3(45f, 0f, 0f));
        cam.AddComponent<Camera>();
        // A small ball half hidden in front of a bigger one: its centre is covered, its top is not.
        var back = host.Scene.CreateObject("Back");
        back.AddComponent<SphereCollider>().Radius = 1f;
        var front = host.Scene.CreateObject("Front");
        front.Position = new Vec3(0f, 0.4f, -1.5f);
        front.AddComponent<SphereCollider>().Radius = 1f;
        var hidden = host.Scene.CreateObject("Hidden");
        // Far to the side of a camera that looks at the origin, about 65 degrees off its axis.
        hidden.Position = new Vec3(30f, 0f, 0f);
        hidden.AddComponent<SphereCollider>().Radius = 0.5f;

        // Proves the premise first: the sight line to Back's centre passes 1.1 / √2 ≈ 0.78 from
        // Front's centre, inside its radius of 1, so tapping the projected centre would pick
        // Front.
        Assert.True(input.Project(back.Position, out var centre));
        Assert.True(host.Scene.Physics.RaycastFromScreen(centre, out var first));
        Assert.Same(front, first.SceneObject);
        Assert.True(input.FindScreenPoint(back, out var s));
        Assert.True(host.Scene.Physics.RaycastFromScreen(s, out var hit));
        Assert.Same(back, hit.SceneObject);
        Assert.False(input.TapObject(hidden));
        // A refused tap must not be counted either.
        Assert.Equal(0, input.TapCount);
    }

    [Theory]
    [InlineData(new[] { "--autoplay", "3" }, true, 3, false)]
    [InlineData(new[] { "--headless", "--autoplay", "2" }, true, 2, true)]
    [InlineData(new[] { "--autoplay", "0" }, false, 0, false)]
    [InlineData(new[] { "--autoplay", "x" }, false, 0, false)]
    [InlineData(new[] { "--autoplay" }, false, 0, false)]
    [InlineData(new[] { "--headless" }, false, 0, true)]
    public void AutoplayArgumentsAreRead(string[] args, bool ok, int levels, bool headless)
    {
        Assert.Equal(ok, AutoplayRunner.TryParse(args, out int n, out bool h));
        // The level count is compared only after a successful parse, while the headless flag must
        // be right in both cases: "--headless" alone fails to parse yet still reports true.
        if (ok) Assert.Equal(levels, n);
        Assert.Equal(headless, h);
    }

    [Theory]
    [InlineData(new[] { "--autoplay", "-1" }, "usage")]
    [InlineData(new[] { "--autoplay", "1", "--seed", "abc" }, "--seed")]
    [InlineData(new[] { "--autoplay", "1", "--from", "0" }, "--from")]
    public void BadAutoplayArgumentsExitWithTwoAndSayWhy(string[] args, string message)
    {
        var output = new StringWriter();
        // The last two rows give a valid level count, so the complaint has to name the later
        // option.
        Assert.Equal(2, AutoplayRunner.RunHeadless(args, output));
        Assert.Contains(message, output.ToString());
    }
}
