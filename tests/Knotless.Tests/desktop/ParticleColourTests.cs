using Knotless.Desktop.Render;
using Knotless.Engine;

using static Knotless.Tests.Desktop.PixelColour;

namespace Knotless.Tests.Desktop;

/// <summary>The vivid colour the particle drawer gives an effect so it reads on water and grass.</summary>
public sealed class ParticleColourTests
{
    [Theory]
    [InlineData("#D55E00")]   // the ropes' orange
    [InlineData("#0072B2")]   // blue, close to the water's hue
    [InlineData("#009E73")]   // green, close to the grass's hue
    [InlineData("#F0E442")]   // yellow, already light
    [InlineData("#CC79A7")]   // pink, pale
    [InlineData("#56B4E9")]   // sky blue, pale
    public void VividKeepsTheHueAtFullBrightnessAndNoLessSaturated(string hex)
    {
        var c = Hex(hex);
        var v = ParticleDrawer.Vivid(new Rgba(c.R / 255f, c.G / 255f, c.B / 255f, 0.6f));
        var b = (R: ToByte(v.R), G: ToByte(v.G), B: ToByte(v.B));
        Assert.Equal(0.6f, v.A);
        Assert.Equal(255, Math.Max(b.R, Math.Max(b.G, b.B)));
        Assert.True(HueDistance(b, c) < 3f, $"{hex} made vivid as {b} changed hue");
        Assert.True(Saturation(b) >= Saturation(c) - 0.01f, $"{hex} made vivid as {b} lost saturation");
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(0f, 0f, 0f)]
    public void VividLeavesGreysWithoutAHue(float r, float g, float b)
    {
        var v = ParticleDrawer.Vivid(new Rgba(r, g, b, 1f));
        Assert.Equal(v.R, v.G, 4);
        Assert.Equal(v.G, v.B, 4);
        Assert.True(float.IsFinite(v.R));
    }

    static byte ToByte(float x) => (byte)(Math.Clamp(x, 0f, 1f) * 255f + 0.5f);
}
