/*
 * Checks three look-ups over level data: a colour tag to its palette colour, a colour tag to a
 * free Destination under a parent object, and a rope ID to its record in RopePositionsSO. Each
 * theory builds its own objects and shares only the two colour constants, so the tests need no
 * event reset and no order. The expected values pin down which entry wins when several match and
 * what comes back when none does.
 */
using Knotless.Engine;

namespace Knotless.Tests.Game;

/// <summary>Palette look-up, spot selection and the rope-shape store.</summary>
public sealed class LevelRecordTests
{
    static readonly Rgba Red = new(1, 0, 0), Blue = new(0, 0, 1);

    [Theory]
    [InlineData(CustomEnums.COLORTAGS.Color1, "blue")]
    [InlineData(CustomEnums.COLORTAGS.Color2, "red")]
    [InlineData(CustomEnums.COLORTAGS.Color3, "white")]
    public void ThePaletteGivesTheLastMatchingEntryOrWhite(CustomEnums.COLORTAGS tag, string expected)
    {
        // Color1 is entered twice, red and then blue, so expecting blue fails a look-up that stops
        // at the first match. Color3 has no entry and must fall back to white.
        var p = new ColorsSO();
        p.MyColors.Add(new MyColor(CustomEnums.COLORTAGS.Color1, Red));
        p.MyColors.Add(new MyColor(CustomEnums.COLORTAGS.Color2, Red));
        p.MyColors.Add(new MyColor(CustomEnums.COLORTAGS.Color1, Blue));
        Assert.Equal(expected switch { "blue" => Blue, "red" => Red, _ => Rgba.White }, p.Lookup(tag));
    }

    [Theory]
    [InlineData(new[] { 0, 0, 1 }, new[] { true, false, false }, CustomEnums.COLORTAGS.Color1, 1)]
    [InlineData(new[] { 0, 0, 1 }, new[] { true, true, false }, CustomEnums.COLORTAGS.Color1, -1)]
    [InlineData(new[] { 1, 0, 1 }, new[] { false, false, false }, CustomEnums.COLORTAGS.Color2, 0)]
    [InlineData(new[] { 1, 1, 1 }, new[] { false, false, false }, CustomEnums.COLORTAGS.Color4, -1)]
    public void SpotSelectionTakesTheFirstFreeSpotOfTheColourInChildOrder(int[] colors, bool[] occupied, CustomEnums.COLORTAGS tag, int expected)
    {
        var scene = new Scene();
        var parent = scene.CreateObject("Spots");
        for (int i = 0; i < colors.Length; i++)
        {
            // Children are created in index order, so a spot's sibling index equals its position
            // in the arrays.
            var d = scene.CreateObject("Spot" + i, parent).AddComponent<Destination>();
            d.Color = (CustomEnums.COLORTAGS)colors[i];
            d.isDestinationOccupied = occupied[i];
        }
        // With colours { 0, 0, 1 } and only spot 0 occupied, Color1 skips spot 0 and gives 1. With
        // spots 0 and 1 occupied no free match is left, so the result is null, written as -1 in
        // the rows.
        var spot = Destination.SelectSpot(parent, tag);
        Assert.Equal(expected, spot is null ? -1 : spot.SiblingIndex);
        // Selecting must not claim the spot: the occupied flags have to read as they were set.
        Assert.Equal(occupied, parent.Children.Select(c => c.GetComponent<Destination>()!.isDestinationOccupied));
    }

    [Theory]
    [InlineData("A-1-1", new[] { "A-1-0", "A-1-1", "A-2-0" }, 1)]
    [InlineData("A-3-0", new[] { "A-1-0", "A-1-1", "A-2-0", "A-3-0" }, 3)]
    [InlineData("a-1-1", new[] { "A-1-0", "A-1-1", "A-2-0", "a-1-1" }, 3)]
    public void StoringAShapeReplacesTheRecordOfItsIDInPlaceOrAppendsIt(string id, string[] order, int at)
    {
        var store = new RopePositionsSO();
        foreach (var r in new[] { "A-1-0", "A-1-1", "A-2-0" }) store.StoreData(new RopeParticlePosition(r, new List<Vec3> { Vec3.Zero }));
        var record = new RopeParticlePosition(id, new List<Vec3> { Vec3.One });
        store.StoreData(record);
        // IDs compare by case: "A-1-1" replaces index 1 and keeps three records, while "a-1-1"
        // matches none and is appended at index 3.
        Assert.Equal(order, store.ropePositions.Select(r => r.GetRopeID()));
        Assert.Same(record, store.ropePositions[at]);
    }
}
