using Knotless.Engine;
using Knotless.Engine.Animation;

namespace Knotless.Tests.View;

/// <summary>The figure rig without a window: each motion's pose over a cycle of game time, and which motion the
/// animator's flags ask for.</summary>
public sealed class FigureRigTests
{
    static float Rise(in Matrix4x4 m) => m.Translation.Y;

    static void Near(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++) Assert.Equal(expected[r, c], actual[r, c], 4);
    }

    /// <summary>Height of the body and lowest height of the feet over two seconds of game time, sampled finely.</summary>
    static (float MinBody, float MaxBody, float MinFoot, float MaxHand) Sweep(FigureMotion motion)
    {
        float minBody = float.MaxValue, maxBody = float.MinValue, minFoot = float.MaxValue, maxHand = float.MinValue;
        for (int i = 0; i <= 400; i++)
        {
            var pose = FigureRig.Pose(motion, i * 0.005f, Matrix4x4.Identity);
            minBody = MathF.Min(minBody, Rise(pose.Body));
            maxBody = MathF.Max(maxBody, Rise(pose.Body));
            minFoot = MathF.Min(minFoot, MathF.Min(Rise(pose.LeftFoot), Rise(pose.RightFoot)));
            // The far end of an arm: its mesh runs along its own y from -ArmHalfLength to +ArmHalfLength.
            var hand = Vector3.Transform(new Vec3(0f, -FigureRig.ArmHalfLength, 0f), pose.LeftArm);
            maxHand = MathF.Max(maxHand, hand.Y);
        }
        return (minBody, maxBody, minFoot, maxHand);
    }

    [Theory]
    // Motion, least and most body rise, whether the arms are raised to the shoulders or above.
    [InlineData(FigureMotion.Idle, 0f, 0.025f, false)]           // breathes, barely
    [InlineData(FigureMotion.Walking, 0f, 0.07f, false)]         // bobs with its steps
    [InlineData(FigureMotion.Balance, 0f, 0.03f, true)]           // arms out to the sides, hardly rising
    [InlineData(FigureMotion.Finished, 0f, FigureRig.JumpHeight, true)] // jumps and waves over its head
    public void EachMotionStaysWithinItsRangeAndTheFeetStayOnTheGround(FigureMotion motion, float least, float most, bool armsRaised)
    {
        var (minBody, maxBody, minFoot, maxHand) = Sweep(motion);
        Assert.InRange(minBody, least - 1e-4f, least + 0.01f);
        Assert.InRange(maxBody, most - 0.005f, most + 1e-4f);
        Assert.True(minFoot >= FigureRig.FootHeight - 1e-4f, $"a foot sank to {minFoot}");
        Assert.Equal(armsRaised, maxHand > FigureRig.ShoulderHeight - 0.02f);
    }

    [Fact]
    public void APoseIsAFunctionOfTimeAndPlacementOnly()
    {
        var world = Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3f, 1f, -2f);
        var a = FigureRig.Pose(FigureMotion.Walking, 1.234f, world);
        var b = FigureRig.Pose(FigureMotion.Walking, 1.234f, world);
        Assert.Equal(a, b);
        // Placing the figure moves every part with it.
        var home = FigureRig.Pose(FigureMotion.Walking, 1.234f, Matrix4x4.Identity);
        Near(home.Body * world, a.Body);
        Near(home.RightArm * world, a.RightArm);
        Near(home.LeftFoot * world, a.LeftFoot);
        // Walking repeats every step cycle of game time.
        var later = FigureRig.Pose(FigureMotion.Walking, 1.234f + MathF.Tau / FigureRig.WalkRate, Matrix4x4.Identity);
        Assert.Equal(home.Body.Translation.Y, later.Body.Translation.Y, 4);
    }

    [Theory]
    // Walking, balance, finished flags; the motion drawn.
    [InlineData(false, false, false, FigureMotion.Idle)]
    [InlineData(true, false, false, FigureMotion.Walking)]
    [InlineData(true, true, false, FigureMotion.Balance)]    // balancing on a rope is walking too
    [InlineData(true, true, true, FigureMotion.Finished)]    // the finish wins over everything
    [InlineData(false, false, true, FigureMotion.Finished)]
    public void TheAnimatorsFlagsPickTheMotion(bool walking, bool balance, bool finished, FigureMotion expected)
    {
        var scene = new Scene();
        var animator = scene.CreateObject("Figure").AddComponent<Animator>();
        animator.SetBool(MeepleControll.WalkingParameter, walking);
        animator.SetBool(MeepleControll.BalanceParameter, balance);
        animator.SetBool(MeepleControll.FinishedParameter, finished);
        Assert.Equal(expected, FigureRig.MotionOf(animator));
        Assert.Equal(FigureMotion.Idle, FigureRig.MotionOf(null));
    }
}
