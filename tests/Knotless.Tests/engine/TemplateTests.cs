/*
 * Tests how a scene turns a template into live objects. A template holds a name and a builder
 * callback, which Instantiate runs on a new root; the tests then look at the wake order, the
 * authored values and the pose of the result. Recorder components write their lifecycle calls to
 * the shared _calls list, while Authored and Spawner keep what they saw in Awake in their own
 * fields. The builders reach the scene through _host, so a template belongs to its test's host.
 */
using Knotless.Engine;

namespace Knotless.Tests.Engine;

public class TemplateTests
{
    readonly HeadlessHost _host = new();
    readonly List<string> _calls = new();

    Scene Scene => _host.Scene;

    /// <summary>A component whose Awake reads a value the builder set.</summary>
    sealed class Authored : Component
    {
        public int value;
        /// <summary>
        /// Starts at -1, which no builder here authors, so a skipped Awake can't pass for a correct
        /// read.
        /// </summary>
        public int seenInAwake = -1;
        protected internal override void Awake() => seenInAwake = value;
    }

    [Fact]
    public void TreeWakesAfterTheBuilderInCreationOrderWithAuthoredValues()
    {
        var template = new Template("island", root =>
        {
            Recorder.On(root, "Root", _calls);
            var child = Scene.CreateObject("child", root);
            child.LocalPosition = new Vec3(0, 0, 2);
            Recorder.On(child, "Child", _calls);
            root.AddComponent<Authored>().value = 7;
            _calls.Add("built");
        });

        var island = Scene.Instantiate(template, new Vec3(0, 0, 32), VecMath.FromEuler(new Vec3(0, 90, 0)));

        // The recorders are added before "built" is logged, so its first place proves that
        // AddComponent inside a builder wakes nothing. After that the root gets both its calls
        // before the child gets any.
        Assert.Equal(["built", "Root.Awake", "Root.OnEnable", "Child.Awake", "Child.OnEnable"], _calls);
        Assert.Equal(7, island.GetComponent<Authored>()!.seenInAwake);
        Assert.Equal("island", island.Name);
        // A yaw of 90 degrees turns the child's local (0, 0, 2) into (2, 0, 0), and the root's
        // position (0, 0, 32) is added to it.
        Assert.True(VecMath.Same(new Vec3(2, 0, 32), island.GetChild(0).Position), island.GetChild(0).Position.ToString());
    }

    [Fact]
    public void InstancesAreIndependentOfEachOtherAndOfTheTemplate()
    {
        int builds = 0;
        var template = new Template("rope", root =>
        {
            builds++;
            root.AddComponent<Authored>().value = 1;
            Scene.CreateObject("handle", root).LocalPosition = new Vec3(1, 0, 0);
        });
        var first = Scene.Instantiate(template, Vec3.Zero, Quat.Identity);
        var second = Scene.Instantiate(template, new Vec3(0, 0, 5), Quat.Identity);

        first.GetComponent<Authored>()!.value = 99;
        first.GetChild(0).LocalPosition = new Vec3(9, 9, 9);
        first.GetChild(0).SetActive(false);
        Scene.CreateObject("extra", first);
        first.Destroy();
        // The frame gives the destruction of the first instance time to finish before the second
        // is inspected.
        _host.Step();

        // One build for each Instantiate and none when the template is constructed; changes to one
        // instance therefore can't leak into the next.
        Assert.Equal(2, builds);
        Assert.False(first.IsAlive);
        Assert.True(second.IsAlive);
        Assert.NotSame(first.GetComponent<Authored>(), second.GetComponent<Authored>());
        Assert.Equal(1, second.GetComponent<Authored>()!.value);
        Assert.Equal(1, second.ChildCount);
        Assert.True(second.GetChild(0).ActiveSelf);
        Assert.True(VecMath.Same(new Vec3(1, 0, 5), second.GetChild(0).Position));

        var third = Scene.Instantiate(template, Vec3.Zero, Quat.Identity);
        Assert.Equal(1, third.GetComponent<Authored>()!.value);
        Assert.Equal(1, third.ChildCount);
    }

    /// <summary>Instantiates another template from its Awake, as a builder of islands does.</summary>
    sealed class Spawner : Component
    {
        public Template? inner;
        public SceneObject? spawned;
        public bool innerAwakeBeforeReturn;
        protected internal override void Awake()
        {
            spawned = Scene.Instantiate(inner!, SceneObject);
            // Read while the outer tree is still waking. If the inner Awake were put off until
            // later, seenInAwake would still be -1 and the flag false.
            innerAwakeBeforeReturn = spawned.GetComponent<Authored>()!.seenInAwake == 3;
        }
    }

    [Fact]
    public void AwakeMayInstantiateAnotherTemplateWhoseTreeWakesBeforeInstantiateReturns()
    {
        var inner = new Template("inner", root => root.AddComponent<Authored>().value = 3);
        var outer = new Template("outer", root =>
        {
            root.AddComponent<Spawner>().inner = inner;
            Recorder.On(root, "Outer", _calls);
        });

        var o = Scene.Instantiate(outer, Vec3.Zero, Quat.Identity);

        var spawner = o.GetComponent<Spawner>()!;
        Assert.True(spawner.innerAwakeBeforeReturn);
        Assert.Same(o, spawner.spawned!.Parent);
        // The inner tree has no recorder, so the list holds the outer calls alone. Start is
        // missing until the step below, because Instantiate runs just Awake and OnEnable.
        Assert.Equal(["Outer.Awake", "Outer.OnEnable"], _calls);
        _host.Step();
        Assert.Contains("Outer.Start", _calls);
    }
}
