using Knotless.Desktop.Render;

namespace Knotless.Tests.Desktop;

public sealed class RuleMarkEmblemTests
{
    /// <summary>A lock's key, a closed anchor's opener and an order badge show the emblem the ropes and figures of
    /// that colour carry, for every colour of the palette (the fifth colour's star included), so no two colours of an
    /// island share a mark's emblem.</summary>
    [Fact]
    public void EveryColourMarksWithTheEmblemItsRopesCarry()
    {
        var palette = PaletteFile.BuiltIn().MyColors;
        var cues = new ShapeCues();
        cues.Learn(palette);
        var seen = new HashSet<int>();
        foreach (var colour in palette)
        {
            int emblem = RuleMarks.EmblemOf(colour.colorTag);
            Assert.Equal(cues.ShapeOf(colour.color), emblem);
            Assert.True(seen.Add(emblem), $"{colour.colorTag} shares emblem {emblem} with another colour");
        }
        Assert.Equal(5, seen.Count);
    }
}
