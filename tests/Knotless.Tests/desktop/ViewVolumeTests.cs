using Knotless.Desktop.Render;
using Knotless.Engine.Physics;

namespace Knotless.Tests.Desktop;

/// <summary>Which objects the renderer skips as outside the picture.</summary>
public sealed class ViewVolumeTests
{
    // Eye at the origin looking down +z; 90° vertical view on a square window, so the edges are at |x| = z and |y| = z.
    static readonly ViewVolume View = new(new CameraModel(Vec3.Zero, Quat.Identity, 90f), new Vec2(100, 100));

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]     // straight ahead
    [InlineData(0f, 0f, -2f, 0.5f, false)]    // behind the eye
    [InlineData(0f, 0f, -0.4f, 0.5f, true)]   // behind, but reaching past the eye
    [InlineData(10.5f, 0f, 10f, 1f, true)]    // centre outside the side edge, sphere reaching in
    [InlineData(12f, 0f, 10f, 1f, false)]     // wholly beyond the side edge
    [InlineData(-12f, 0f, 10f, 1f, false)]    // the other side
    [InlineData(0f, 11f, 10f, 1f, true)]      // above the top edge by 1/√2 of the distance: touching
    [InlineData(0f, 13f, 10f, 1f, false)]     // wholly above
    public void SpheresOutsideThePictureAreSkipped(float x, float y, float z, float r, bool touches) =>
        Assert.Equal(touches, View.Touches(new Vec3(x, y, z), r));
}
