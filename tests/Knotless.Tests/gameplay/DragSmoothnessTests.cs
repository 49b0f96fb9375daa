using Knotless.Engine;
using Knotless.Engine.Physics;

namespace Knotless.Tests.Gameplay;

/// <summary>A dragged rope bends in smooth curves while its handle follows the pointer: pushed together by its end,
/// a rope with no resistance to bending folds into zig-zags, so the rope dragged is given some for the drag.</summary>
[Collection(EventHubCollection.Name)]
public sealed class DragSmoothnessTests
{
    /// <summary>Joints of the rope's particle chain that fold sharper than <paramref name="degrees"/>.</summary>
    static int Folds(RopeActor a, float degrees)
    {
        var s = a.Solver!;
        var idx = a.SolverIndices;
        float limit = MathF.Cos(degrees * MathF.PI / 180f);
        int folds = 0;
        for (int i = 1; i + 1 < idx.Count; i++)
        {
            var p0 = s.GetPosition(idx[i - 1]); var p1 = s.GetPosition(idx[i]); var p2 = s.GetPosition(idx[i + 1]);
            var d0 = Vector3.Normalize(new Vec3(p1.X - p0.X, p1.Y - p0.Y, p1.Z - p0.Z));
            var d1 = Vector3.Normalize(new Vec3(p2.X - p1.X, p2.Y - p1.Y, p2.Z - p1.Z));
            if (Vector3.Dot(d0, d1) < limit) folds++;
        }
        return folds;
    }

    [Theory]
    // Where the pointer goes over a second at 60 frames a second, in pixels from the handle: toward the rope's far
    // end while weaving across (the rope is pushed together), and straight toward it.
    [InlineData(-300f, 80f)]
    [InlineData(-300f, 0f)]
    public void ARopeDraggedTowardItsFarEndBendsWithoutFolding(float up, float weave)
    {
        using var f = new PlayFixture(4, true, 0, 1);
        f.Run(1f);
        var actor = f.Ropes[0].GetComponent<RopeActor>()!;
        Assert.True(f.Input.FindScreenPoint(f.Handles[0], out var from));
        f.Input.Press(from);
        f.Host.Step(1f / 60f);
        int worst = 0;
        for (int i = 1; i <= 60; i++)
        {
            f.Input.MoveTo(from + new Vec2(weave * MathF.Sin(i / 6f), up * i / 60f));
            f.Host.Step(1f / 60f);
            if (f.Control.IsDragging) Assert.Equal(ControlManager.DragBend, actor.ExtraBend);
            worst = Math.Max(worst, Folds(actor, 30f));
        }
        Assert.True(f.Control.IsDragging, "the press never became a drag");
        // Without the drag's bend the chain folds at 9 to 13 joints at once here.
        Assert.True(worst <= 4, $"the dragged rope folded at {worst} joints at once");
        f.Input.Release(from);
        f.Host.Step(1f / 60f);
        Assert.Equal(0f, actor.ExtraBend);
    }

    [Theory]
    // Distance to the goal, seconds of one step: the handle closes the share an easing of DragEaseTime gives, never
    // faster than the follow speed, and lands on a goal it nearly reached.
    [InlineData(1f, 0.02f)]
    [InlineData(10f, 0.02f)]    // far: held to the follow speed
    [InlineData(0.0005f, 0.02f)] // within the snap distance: put on the goal
    public void ADraggedHandleEasesTowardThePointer(float distance, float dt)
    {
        const float speed = 30f;
        var goal = new Vec3(distance, 0f, 0f);
        var next = ControlManager.DragFollow(Vec3.Zero, goal, dt, speed);
        float eased = distance * (1f - MathF.Exp(-dt / ControlManager.DragEaseTime));
        float expected = distance <= ControlManager.DragSnap ? distance : MathF.Min(eased, speed * dt);
        Assert.Equal(expected, next.X, 5);
        Assert.Equal(0f, next.Y);
    }
}
