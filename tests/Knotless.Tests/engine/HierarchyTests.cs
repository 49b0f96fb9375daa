/*
 * Checks how a scene tree answers component look-ups, composes poses and passes on activity, using
 * a headless host whose frames run only when a test calls Step. The constructor builds the tree
 * drawn below plus a separate root, and keeps the objects by name in _nodes. Tests address objects
 * through that dictionary, then change the tree and read it back. Destruction needs a Step before
 * its result shows, while parent, pose and activity changes are read back straight away.
 */
using Knotless.Engine;

namespace Knotless.Tests.Engine;

public class HierarchyTests
{
    sealed class Marker : Component
    {
        public string id = "";
    }

    readonly HeadlessHost _host = new();
    readonly Dictionary<string, SceneObject> _nodes = new();

    /// <summary>
    /// island
    /// ├─ a
    /// │  ├─ a1 [a1]
    /// │  │  └─ x
    /// │  └─ a2 [a2]
    /// ├─ b   [b, b']
    /// └─ c   [c] (inactive)
    /// </summary>
    public HierarchyTests()
    {
        var s = _host.Scene;
        // A parent must be created before its children, because it is looked up in _nodes by name.
        // Markers are added in argument order, which fixes the component order on one object: "b"
        // comes before "b'".
        SceneObject Node(string name, string? parent, params string[] markers)
        {
            var o = s.CreateObject(name, parent is null ? null : _nodes[parent]);
            foreach (var m in markers) o.AddComponent<Marker>().id = m;
            _nodes[name] = o;
            return o;
        }
        Node("island", null);
        Node("a", "island");
        Node("a1", "a", "a1");
        Node("x", "a1");
        Node("a2", "a", "a2");
        Node("b", "island", "b", "b'");
        Node("c", "island", "c").SetActive(false);
        // A second root with its own marker. It must not turn up in searches that start at
        // "island".
        Node("other", null, "other");
    }

    /// <summary>
    /// The start object counts in both directions, so "a1" finds itself twice, while "x" has no
    /// marker and finds "a1" only upwards. The row for "c" shows that a plain look-up also finds
    /// components on inactive objects.
    /// </summary>
    [Theory]
    [InlineData("island", "a1", null)]
    [InlineData("a", "a1", null)]
    [InlineData("a1", "a1", "a1")]
    [InlineData("x", null, "a1")]
    [InlineData("a2", "a2", "a2")]
    [InlineData("b", "b", "b")]
    [InlineData("c", "c", "c")]
    public void LookUpsSearchSelfThenDescendantsDepthFirstOrUpTheParents(string start, string? inChildren, string? inParent)
    {
        var o = _nodes[start];
        Assert.Equal(inChildren, o.GetComponentInChildren<Marker>()?.id);
        Assert.Equal(inParent, o.GetComponentInParent<Marker>()?.id);
        Assert.Same(_nodes["island"], o.Root);
    }

    [Fact]
    public void AllComponentsInChildrenComeInSearchOrderAndDestroyedOnesDropOutAfterTheFrame()
    {
        var island = _nodes["island"];
        Assert.Equal(["a1", "a2", "b", "b'", "c"], island.GetComponentsInChildren<Marker>().ConvertAll(m => m.id));
        // With activeOnly the filter applies to the start object too, so "c" does not even find
        // its own marker.
        Assert.Null(_nodes["c"].GetComponentInChildren<Marker>(activeOnly: true));
        Assert.Equal("a1", _host.Scene.FindComponent<Marker>()!.id);

        _nodes["a"].Destroy();
        // Destroy only files a request: the search still finds "a1" until the frame has ended, and
        // then moves on to "b".
        Assert.Equal("a1", island.GetComponentInChildren<Marker>()!.id);
        _host.Step();
        Assert.Equal("b", island.GetComponentInChildren<Marker>()!.id);
        Assert.Equal(["b", "c"], island.Children.Select(ch => ch.Name));
    }

    [Fact]
    public void WorldPoseFollowsTheParentsAndSetParentCanKeepIt()
    {
        var s = _host.Scene;
        var parent = s.CreateObject("parent");
        parent.Position = new Vec3(0, 0, 32);
        parent.Rotation = VecMath.FromEuler(new Vec3(0, 90, 0)); // local +z points along world +x
        var child = s.CreateObject("child", parent);
        child.LocalPosition = new Vec3(0, 1, 2);

        // The child's local z of 2 becomes world x and its y of 1 stays, so (0, 1, 2) added to the
        // parent's (0, 0, 32) gives (2, 1, 32).
        Assert.True(VecMath.Same(new Vec3(2, 1, 32), child.Position), child.Position.ToString());
        child.Position = new Vec3(0, 0, 30);
        // Setting the world position runs the inverse: the offset from the parent is (0, 0, -2),
        // and world -z is the parent's local +x, hence (2, 0, 0).
        Assert.True(VecMath.Same(new Vec3(2, 0, 0), child.LocalPosition), child.LocalPosition.ToString());

        var other = s.CreateObject("other");
        child.SetParent(other, keepWorldPose: true);
        Assert.True(VecMath.Same(new Vec3(0, 0, 30), child.Position), child.Position.ToString());
        Assert.Equal(0, child.SiblingIndex);
        child.SetParent(parent, keepWorldPose: false);
        // Without keepWorldPose the local numbers stay and the world pose moves: 30 along the
        // parent's z is 30 along world x, giving (30, 0, 32).
        Assert.True(VecMath.Same(new Vec3(0, 0, 30), child.LocalPosition));
        Assert.True(VecMath.Same(new Vec3(30, 0, 32), child.Position), child.Position.ToString());
        child.SetParent(null);
        Assert.Contains(child, s.Roots);
        Assert.Same(child, child.Root);

        Assert.Throws<InvalidOperationException>(() => parent.SetParent(parent));
        // With "other" below "child", the next call would close a loop of parents, so it must
        // throw just as parenting an object to itself does.
        other.SetParent(child);
        Assert.Throws<InvalidOperationException>(() => child.SetParent(other));
    }

    [Fact]
    public void ActiveInHierarchyFollowsEveryAncestor()
    {
        var a = _nodes["a"];
        var x = _nodes["x"];
        _nodes["island"].SetActive(false);
        Assert.True(a.ActiveSelf);
        Assert.False(x.ActiveInHierarchy);
        // Now "a" is off by its own flag, so switching "island" back on is not enough to make "x"
        // active again.
        a.SetActive(false);
        _nodes["island"].SetActive(true);
        Assert.False(x.ActiveInHierarchy);
        a.SetActive(true);
        Assert.True(x.ActiveInHierarchy);
        Assert.False(_nodes["c"].ActiveInHierarchy);
    }
}
