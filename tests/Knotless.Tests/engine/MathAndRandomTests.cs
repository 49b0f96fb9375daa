/*
 * Checks the tolerance and stepping of the vector helpers, and the bounds and repeatability of the
 * seeded random generator. The tests share no state, and the fixed seeds make the random ones give
 * the same result on each run.
 */
using Knotless.Engine;

namespace Knotless.Tests.Engine;

public class MathAndRandomTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(9e-6f, 0f, 0f, true)]     // squared distance 8.1e-11
    [InlineData(1.1e-5f, 0f, 0f, false)]  // squared distance 1.21e-10
    [InlineData(7e-6f, 7e-6f, 0f, true)]  // 9.8e-11
    [InlineData(8e-6f, 8e-6f, 0f, false)] // 1.28e-10
    public void SameMeansSquaredDistanceBelowOneTenBillionth(float dx, float dy, float dz, bool same)
    {
        // Near x = 10 a float moves in steps of about 1e-6, so the added offset is rounded. The
        // cases keep enough distance from the limit of 1e-5 for that not to change the answer.
        var a = new Vec3(10f, 0f, 32f);
        Assert.Equal(same, VecMath.Same(a, a + new Vec3(dx, dy, dz)));
    }

    /// <summary>From the origin toward (3, 4, 0), five units away.</summary>
    [Theory]
    [InlineData(1f, 0.6f, 0.8f)]
    [InlineData(4.999f, 2.9994f, 3.9992f)]
    [InlineData(5f, 3f, 4f)]
    [InlineData(100f, 3f, 4f)]
    [InlineData(0f, 0f, 0f)]
    public void MoveTowardsStepsAtMostTheDistanceAndLandsExactly(float maxDistance, float x, float y)
    {
        var target = new Vec3(3f, 4f, 0f);
        var p = VecMath.MoveTowards(Vec3.Zero, target, maxDistance);
        Assert.Equal(x, p.X, 1e-4f);
        Assert.Equal(y, p.Y, 1e-4f);
        if (maxDistance >= 5f) Assert.Equal(target, p); // exactly, so equality tests end the motion
    }

    [Fact]
    public void MoveTowardsReachesTheTargetInFiniteSteps()
    {
        var p = new Vec3(0.1f, 0.2f, 32.3f);
        var target = new Vec3(-7.3f, 2f, 0.7f);
        int steps = 0;
        // The distance is about 32.5, so steps of 0.37 need 88 rounds. The cap of 1000 turns a
        // motion that never arrives into a failed test instead of a hang.
        while (!VecMath.Same(p, target) && steps < 1000) { p = VecMath.MoveTowards(p, target, 0.37f); steps++; }
        Assert.Equal(target, p);
        Assert.InRange(steps, 80, 100);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(-3, 3)]
    [InlineData(5, 6)]
    public void IntRangeExcludesTheUpperBoundAndReachesEveryOtherValue(int min, int max)
    {
        var r = new GameRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // With all draws inside the bounds, max - min distinct values mean that none was missed:
        // -3 to 3 must yield the six values -3 to 2.
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void SameSeedSameSequenceAndFloatRangeStaysInBounds()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var c = new GameRandom(43);
        bool differs = false;
        for (int i = 0; i < 100; i++)
        {
            float fa = a.Range(0.1f, 0.3f);
            Assert.Equal(fa, b.Range(0.1f, 0.3f));
            Assert.InRange(fa, 0.1f, 0.3f);
            // The operator |= evaluates its right side even when differs is already true, so all
            // three generators advance by one draw per round.
            differs |= fa != c.Range(0.1f, 0.3f);
        }
        Assert.True(differs);
        // An empty range returns its lower bound, although the upper bound is otherwise excluded.
        Assert.Equal(5, a.Range(5, 5));
    }
}
