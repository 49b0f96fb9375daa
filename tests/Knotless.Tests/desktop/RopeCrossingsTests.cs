using Knotless.Desktop.Render;

namespace Knotless.Tests.Desktop;

/// <summary>Where two ropes cross seen from above and which lies on top, without a window.</summary>
public sealed class RopeCrossingsTests
{
    /// <summary>A straight chain of <paramref name="n"/> points from <paramref name="a"/> to <paramref name="b"/>.</summary>
    static Vec3[] Chain(Vec3 a, Vec3 b, int n = 9)
    {
        var p = new Vec3[n];
        for (int i = 0; i < n; i++) p[i] = Vec3.Lerp(a, b, i / (float)(n - 1));
        return p;
    }

    [Theory]
    // Height of the second rope above the first where they cross; the lower chain (0 first, 1 second), or -1 for no
    // crossing counted.
    [InlineData(0.4f, 0)]     // the second lies over the first
    [InlineData(-0.4f, 1)]    // the first lies over the second
    [InlineData(0.01f, -1)]   // level with it: touching, not lying over
    public void TheLowerRopeAtACrossingIsFound(float rise, int lower)
    {
        var first = Chain(new Vec3(-4, 0, 0), new Vec3(4, 0, 0));
        var second = Chain(new Vec3(0.5f, rise, -4), new Vec3(0.5f, rise, 4));
        var found = new List<RopeCrossing>();
        int added = RopeCrossings.Find(first, second, found, 10);
        if (lower < 0)
        {
            Assert.Equal(0, added);
            return;
        }
        var c = Assert.Single(found);
        Assert.Equal(1, added);
        Assert.Equal(lower, c.Lower);
        Assert.Equal(MathF.Abs(rise), c.Gap, 4);
        // The point lies on the lower chain under the crossing, and its place along that chain is in particles.
        Assert.Equal(0.5f, c.Point.X, 4);
        Assert.Equal(0f, c.Point.Z, 4);
        Assert.Equal(MathF.Min(0f, rise), c.Point.Y, 4);
        Assert.Equal(lower == 0 ? 4.5f : 4f, c.LowerAt, 3);
        Assert.Equal(lower == 0 ? Vec3.UnitX : Vec3.UnitZ, c.Along);
    }

    [Fact]
    public void ParallelAndFarApartRopesDoNotCrossAndTheLimitHolds()
    {
        var found = new List<RopeCrossing>();
        Assert.Equal(0, RopeCrossings.Find(Chain(new Vec3(-4, 0, 0), new Vec3(4, 0, 0)), Chain(new Vec3(-4, 1, 1), new Vec3(4, 1, 1)), found, 10));
        Assert.Equal(0, RopeCrossings.Find(Chain(new Vec3(-4, 0, 0), new Vec3(4, 0, 0)), Chain(new Vec3(20, 1, -4), new Vec3(20, 1, 4)), found, 10));
        // A rope weaving over another three times crosses it three times; a limit of two keeps two.
        var weave = new[] { new Vec3(-3, 1, -1), new Vec3(-1, 1, 1), new Vec3(1, 1, -1), new Vec3(3, 1, 1) };
        Assert.Equal(3, RopeCrossings.Find(Chain(new Vec3(-4, 0, 0), new Vec3(4, 0, 0)), weave, found, 10));
        found.Clear();
        Assert.Equal(2, RopeCrossings.Find(Chain(new Vec3(-4, 0, 0), new Vec3(4, 0, 0)), weave, found, 2));
    }
}
