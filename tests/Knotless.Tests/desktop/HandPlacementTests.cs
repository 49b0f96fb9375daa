using Knotless.Desktop.Render;
using Knotless.Engine;

namespace Knotless.Tests.Desktop;

/// <summary>The pointer hand's placement near the window's edges: wherever the spot to tap lies (at least 0.65 of a
/// hand's size from the edges, as every anchor and handle does), the whole hand, its shadow and its bob stay in the
/// window while the fingertip stays on the spot, and the hand keeps the way it comes whenever that fits.</summary>
public sealed class HandPlacementTests
{
    public static TheoryData<int, int, float, float> Shapes => new()
    {
        // window width and height; the way the hand comes (down and to the left, from above the spot's right)
        { 540, 960, -0.25f, 0.97f },
        { 1280, 720, -0.25f, 0.97f },
        { 1280, 720, -0.6f, 0.8f },
        { 300, 900, -0.25f, 0.97f },   // narrow
        { 360, 1600, -0.6f, 0.8f },    // narrower still
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheWholeHandStaysInTheWindowWithItsTipOnTheSpot(int width, int height, float dx, float dy)
    {
        var screen = new Vec2(width, height);
        var way = Vec2.Normalize(new Vec2(dx, dy));
        // The hand's size as the renderer picks it for the window.
        float size = Math.Clamp(MathF.Min(width, height) * 0.13f, 36f, 140f);
        // The outermost anchors of a six-anchor row lie 0.7 of a hand's size from the window's sides at 540x960.
        float margin = 0.65f * size;
        int turned = 0;
        for (int i = 0; i <= 8; i++)
            for (int j = 0; j <= 8; j++)
            {
                var spot = new Vec2(margin + (width - 2f * margin) * i / 8f, margin + (height - 2f * margin) * j / 8f);
                var pose = HandPlacement.Place(spot, way, size, screen);
                Assert.True(HandPlacement.Outside(spot, pose, size, screen) == 0f, $"the hand for {spot} leaves the window as {pose}");
                Assert.Equal(1f, pose.Direction.Length(), 3);
                bool usualFits = HandPlacement.Outside(spot, new HandPlacement.Pose(way, false), size, screen) == 0f;
                if (usualFits) Assert.Equal(new HandPlacement.Pose(way, false), pose);
                else turned++;
            }
        // The right-hand column and the top row do not fit the usual way at these shapes: the test reaches the edges.
        Assert.True(turned > 0, "no spot needed the hand turned");
    }

    [Theory]
    // A spot at the right edge: mirrored, coming from above its left. At the top: turned to come from below.
    [InlineData(500f, 480f, true, false)]
    [InlineData(270f, 60f, false, true)]
    [InlineData(500f, 60f, true, true)]
    public void NearAnEdgeTheHandComesFromTheOtherSide(float x, float y, bool fromLeft, bool fromBelow)
    {
        var screen = new Vec2(540, 960);
        var way = Vec2.Normalize(new Vec2(-0.25f, 0.97f));
        var pose = HandPlacement.Place(new Vec2(x, y), way, 70f, screen);
        Assert.Equal(fromLeft, pose.Direction.X > 0f);
        Assert.Equal(fromBelow, pose.Direction.Y < 0f);
    }

    [Fact]
    public void AMirroredHandIsTheMirrorImageOfTheUsualOne()
    {
        var way = Vec2.Normalize(new Vec2(-0.25f, 0.97f));
        var usual = new HandPlacement.Pose(way, false);
        var mirrored = new HandPlacement.Pose(new Vec2(-way.X, way.Y), true);
        Assert.Equal(-usual.Across.X, mirrored.Across.X, 5);
        Assert.Equal(usual.Across.Y, mirrored.Across.Y, 5);
    }
}
