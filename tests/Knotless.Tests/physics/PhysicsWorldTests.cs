/*
 * Tests the physics world on small hand-built scenes: trigger reports between colliders, and rays
 * cast against them. Contact tests place objects, advance the world in fixed steps and read the
 * events each object's recorder has gathered. Ray tests need no step; they cast straight after the
 * objects are placed. Events come from comparing one step with the one before, so the number of
 * steps between moves is part of each expectation.
 */
using Knotless.Engine;
using Knotless.Engine.Physics;

namespace Knotless.Tests.Physics;

public class PhysicsWorldTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case starts with an empty scene.
    /// </summary>
    readonly Scene _scene = new();

    void Step() => _scene.Physics.Step(0.02f);

    (SceneObject obj, TriggerRecorder rec) Volume(string name, Vec3 at)
    {
        var o = _scene.CreateObject(name);
        o.Position = at;
        // A size of 2 reaches 1 to each side of the centre. Both this object and the handle carry
        // a recorder, so both ends of a contact can be checked.
        o.AddComponent(new BoxCollider { Size = new Vec3(2f, 2f, 2f), IsTrigger = true });
        return (o, o.AddComponent<TriggerRecorder>());
    }

    (SceneObject obj, TriggerRecorder rec) Handle(string name, Vec3 at)
    {
        var o = _scene.CreateObject(name);
        o.Position = at;
        // Not marked as a trigger: the handle is the solid side of the pair, and the volume's
        // trigger flag is what makes the contact report.
        o.AddComponent(new SphereCollider { Radius = 0.3f });
        return (o, o.AddComponent<TriggerRecorder>());
    }

    /// <summary>
    /// One entry per step, joined by commas, with an empty entry for a silent step. For "5,0,0,0,5"
    /// the handle starts outside (nothing, hence the leading comma), enters, stays twice and exits.
    /// In the third case 1.2 lies inside the reach of 1.3 and 1.4 outside it.
    /// </summary>
    [Theory]
    // x of the handle at each step (the volume spans -1.3..1.3 with the handle's radius) -> the handle's reports.
    [InlineData("5,0,0,0,5", ",Enter Anchor,Stay Anchor,Stay Anchor,Exit Anchor")]
    [InlineData("0,5,0", "Enter Anchor,Exit Anchor,Enter Anchor")]
    [InlineData("1.2,1.4,1.2", "Enter Anchor,Exit Anchor,Enter Anchor")]
    [InlineData("5,6,7", ",,")]
    public void HandleMovingThroughAVolumeGetsEnterStayExit(string path, string expected)
    {
        var (_, anchorRec) = Volume("Anchor", Vec3.Zero);
        // The starting place is never seen by the world, because the handle is moved to the first
        // x before the first step.
        var (handle, rec) = Handle("Handle", new Vec3(50f, 0f, 0f));
        var got = new List<string>();
        var mirrored = new List<string>();
        foreach (var x in path.Split(','))
        {
            handle.Position = new Vec3(float.Parse(x, System.Globalization.CultureInfo.InvariantCulture), 0f, 0f);
            Step();
            got.Add(rec.Take());
            // The volume's reports name the handle; swapping the name lets the same expected text
            // serve for both sides.
            mirrored.Add(anchorRec.Take().Replace("Handle", "Anchor"));
        }
        Assert.Equal(expected, string.Join(",", got));
        // The volume's own object gets the same sequence about the handle.
        Assert.Equal(expected, string.Join(",", mirrored));
    }

    [Fact]
    public void SwitchingAColliderOffInsideAVolumeForgetsThePairAndOnAgainEntersNextStep()
    {
        var (_, anchorRec) = Volume("Anchor", Vec3.Zero);
        var (handle, rec) = Handle("Handle", Vec3.Zero);
        Step();
        Assert.Equal("Enter Anchor", rec.Take());
        var collider = handle.GetComponent<SphereCollider>()!;
        // Switching off ends the contact silently: no Exit follows in the two steps, and the
        // volume's recorder holds just the Enter from the first step.
        collider.Enabled = false;
        Step();
        Step();
        Assert.Equal("", rec.Take());
        Assert.Equal("Enter Handle", anchorRec.Take());
        collider.Enabled = true;
        Step();
        Assert.Equal("Enter Anchor", rec.Take());
        Assert.Equal("Enter Handle", anchorRec.Take());
        // The contact counts as new after switching on, so Stay only comes one step after the
        // second Enter.
        Step();
        Assert.Equal("Stay Anchor", rec.Take());
    }

    [Fact]
    public void TwoHandlesInOneVolumeAreReportedSeparately()
    {
        var (_, anchorRec) = Volume("Anchor", Vec3.Zero);
        var (h1, rec1) = Handle("H1", new Vec3(0.5f, 0f, 0f));
        var (h2, rec2) = Handle("H2", new Vec3(9f, 0f, 0f));
        Step();
        // Step 1 has only H1 inside, step 2 both, step 3 only H2. H1 therefore enters, stays and
        // exits, while H2 enters and stays.
        h2.Position = new Vec3(-0.5f, 0f, 0f);
        Step();
        h1.Position = new Vec3(9f, 0f, 0f);
        Step();
        Assert.Equal("Enter Anchor,Stay Anchor,Exit Anchor", string.Join(",", rec1.Events));
        Assert.Equal("Enter Anchor,Stay Anchor", string.Join(",", rec2.Events));
        var a = anchorRec.Events;
        // Both lists are sorted, so the order of reports within one step is left open.
        Assert.Equal(new[] { "Enter H1", "Stay H1", "Enter H2", "Exit H1", "Stay H2" }.Order(), a.Order());
    }

    [Fact]
    public void TwoSolidCollidersDoNotReport()
    {
        var (_, rec) = Handle("A", Vec3.Zero);
        // Two radii of 0.3 at a distance of 0.1 overlap clearly, so the silence comes from neither
        // being a trigger, not from a gap.
        Handle("B", new Vec3(0.1f, 0f, 0f));
        Step();
        Assert.Empty(rec.Events);
    }

    [Theory]
    [InlineData("near", "Near")]
    [InlineData("trigger", "Trigger")]
    [InlineData("ignored", "Far")]
    [InlineData("miss", null)]
    [InlineData("capsule", "Post")]
    public void RaycastHitsTheNearestColliderIncludingTriggersButNotIgnoredOnes(string scene, string? expected)
    {
        // The ray starts at z = -10 and runs along +Z, so the smaller z is hit first. The scenes
        // with a "Far" box add it first, at z = 5, so taking the first collider added would give
        // the wrong answer.
        var ray = new Ray(new Vec3(0f, 0f, -10f), Vec3.UnitZ);
        SceneObject Add(string name, float z, Collider c, int layer = Layers.Default)
        {
            var o = _scene.CreateObject(name);
            o.Position = new Vec3(0f, 0f, z);
            o.Layer = layer;
            o.AddComponent(c);
            return o;
        }
        switch (scene)
        {
            case "near":
                Add("Far", 5f, new BoxCollider());
                Add("Near", 1f, new SphereCollider());
                break;
            case "trigger":
                Add("Far", 5f, new BoxCollider());
                Add("Trigger", 2f, new BoxCollider { IsTrigger = true });
                break;
            case "ignored":
                Add("Far", 5f, new BoxCollider());
                // Nearer than the box, but on the layer rays pass through, so the hit must be the
                // box behind it.
                Add("Ignored", 2f, new SphereCollider(), Layers.IgnoreRaycast);
                break;
            case "miss":
                Add("Aside", 0f, new SphereCollider { Center = new Vec3(3f, 0f, 0f) });
                ray = new Ray(new Vec3(0f, 0f, -10f), -Vec3.UnitZ);
                Add("Behind", 0f, new SphereCollider());
                // The cast comes after the switch, with the ray as last set: along +Z at y = 5,
                // passing above both spheres, whose centres lie at y = 0.
                ray = new Ray(new Vec3(0f, 5f, -10f), Vec3.UnitZ);
                break;
            case "capsule":
                Add("Far", 5f, new BoxCollider());
                Add("Post", 3f, new CapsuleCollider { Radius = 0.3f, Height = 2f });
                break;
        }
        bool hit = _scene.Physics.Raycast(ray, out var h);
        Assert.Equal(expected is not null, hit);
        if (hit) Assert.Equal(expected, h.SceneObject.Name);
    }

    [Fact]
    public void RayFromTheMainCameraThroughAnObjectsScreenPointPicksItAndAPointAsideMisses()
    {
        var cam = _scene.CreateObject("Camera");
        cam.Position = new Vec3(0f, 10f, -10f);
        // The camera sits 10 above and 10 behind the origin, so a tilt of 45 degrees aims it
        // straight at the target there.
        cam.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.PI / 4f);
        cam.AddComponent<Camera>();
        var target = _scene.CreateObject("Target");
        target.AddComponent(new SphereCollider { Radius = 0.5f });
        var size = _scene.Physics.ScreenSize;
        // The screen point comes from the camera's own projection and is then cast back into the
        // scene, so the two conversions are checked against each other for whatever screen size is
        // set.
        Assert.True(_scene.Physics.MainCamera!.Model.WorldToScreen(Vec3.Zero, size, out var screen));
        Assert.True(_scene.Physics.RaycastFromScreen(screen, out var hit));
        Assert.Same(target, hit.SceneObject);
        Assert.False(_scene.Physics.RaycastFromScreen(screen + new Vec2(200f, 0f), out _));
    }
}
