using Knotless.Engine;
using Knotless.Engine.Physics;

namespace Knotless.Tests.Game;

/// <summary>The untangle test against the rope solver's own contact reports.</summary>
public sealed class UntangleWithSolverTests
{
    /// <summary>One playable island with two crossing ropes: rope 0 from start anchor 2 to end anchor 4 lies over rope 1
    /// from start anchor 3 to end anchor 2. The ropes start in their laid-out shapes and settle for two seconds.</summary>
    static (GameFixture f, List<RopeControler> ropes, List<SceneObject> announced) CrossingPair()
    {
        var content = GameFixture.CrossingPairContent("U");
        var f = new GameFixture(content, startLevel: 0);
        var announced = new List<SceneObject>();
        EventManager.UntaggledEvent += r => announced.Add(r);
        f.RunUntilLoaded();
        f.Host.RunFor(2f, 0.02f);
        var ropes = f.Setup(0).ropesControled.Select(r => r.GetComponent<RopeControler>()!).ToList();
        return (f, ropes, announced);
    }

    /// <summary>Carries a start handle as the drag control does in the physics step: 2 up, across, down onto the anchor.</summary>
    static void Carry(GameFixture f, SceneObject handle, Vec3 target)
    {
        var lift = new Vec3(0, 2, 0);
        foreach (var goal in new[] { handle.Position + lift, target + lift, target })
            Assert.True(f.Host.RunUntil(() =>
            {
                handle.Position = VecMath.MoveTowards(handle.Position, goal, 10f * 0.02f);
                return VecMath.Same(handle.Position, goal);
            }, 5f, 0.02f));
        f.Host.RunFor(1f, 0.02f);
    }

    [Fact]
    public void CrossingRopesTouchAndAreNotAnnounced()
    {
        var (_, ropes, announced) = CrossingPair();
        Assert.True(ropes[0].solver!.Enabled);
        Assert.True(ropes[0].solver!.LastReport.Count > 0, "the crossing ropes report no contact");
        foreach (var r in ropes) r.CheckForIntersections();
        Assert.Empty(announced);
    }

    [Theory]
    [InlineData("the upper rope carried over the lower one", 0, 4, true)]
    [InlineData("the lower rope carried over the upper one wraps around it", 1, 1, false)]
    public void AfterAMoveThatUncrossesThemInPlanViewOnlyTheUpperRopesMoveFreesThem(string name, int rope, int anchor, bool freed)
    {
        var (f, ropes, announced) = CrossingPair();
        Carry(f, ropes[rope].startHandler!, f.Setup(0).startAnchors!.GetChild(anchor).Position);
        foreach (var r in ropes) r.CheckForIntersections();
        Assert.True((freed ? ropes.Select(r => r.SceneObject).ToList() : new List<SceneObject>()).SequenceEqual(announced), name);
    }
}
