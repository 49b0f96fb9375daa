/*
 * Checks that hex colour text parses into channel values and prints back, with rejected text
 * giving opaque white.
 */
using Knotless.Engine;

namespace Knotless.Tests.Engine;

public class RgbaTests
{
    /// <summary>
    /// Two hex digits become value / 255, so 80 gives 128 / 255. Printing uses capitals and leaves
    /// out the alpha when it is full. "# F8000" has the right length, so the blank itself must be
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", true, 1f, 128f / 255f, 0f, 1f, "#FF8000")]
    [InlineData("#ff800080", true, 1f, 128f / 255f, 0f, 128f / 255f, "#FF800080")]
    [InlineData("#000000FF", true, 0f, 0f, 0f, 1f, "#000000")]
    [InlineData("FF8000", false, 1f, 1f, 1f, 1f, "#FFFFFF")]
    [InlineData("#FF80", false, 1f, 1f, 1f, 1f, "#FFFFFF")]
    [InlineData("#GG8000", false, 1f, 1f, 1f, 1f, "#FFFFFF")]
    [InlineData("# F8000", false, 1f, 1f, 1f, 1f, "#FFFFFF")]
    [InlineData(null, false, 1f, 1f, 1f, 1f, "#FFFFFF")]
    public void HexColoursParseAndPrintBack(string? text, bool ok, float r, float g, float b, float a, string hex)
    {
        Assert.Equal(ok, Rgba.TryParseHex(text, out var c));
        Assert.Equal(new Rgba(r, g, b, a), c);
        Assert.Equal(hex, c.ToHex());
    }
}
