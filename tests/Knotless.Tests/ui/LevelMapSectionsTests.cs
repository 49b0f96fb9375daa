using Knotless.Tests.Progress;

namespace Knotless.Tests.UI;

/// <summary>The level map's chapters: one section per chapter of the levels that exist, then the endless levels,
/// each with the stars earned of those possible; laid out with each chapter on rows of its own under its header.</summary>
public sealed class LevelMapSectionsTests : IDisposable
{
    readonly TempFolder _dir = new();

    public LevelMapSectionsTests() => EventHubs.ResetAll();

    public void Dispose()
    {
        EventHubs.ResetAll();
        _dir.Dispose();
    }

    [Theory]
    // levels listed, levels shipped, then each section as "number:first-last:stars/possible" (0 for endless)
    [InlineData(60, 60, "1:0-19:60/60", "2:20-39:26/60", "3:40-59:0/60")]
    // Past the shipped levels, the endless ones listed up to the next to play.
    [InlineData(65, 60, "1:0-19:60/60", "2:20-39:26/60", "3:40-59:0/60", "0:60-64:0/15")]
    // A chapter only partly shipped holds the levels that exist; chapters past them are left out.
    [InlineData(25, 25, "1:0-19:60/60", "2:20-24:15/15")]
    [InlineData(130, 120, "1:0-19:60/60", "2:20-39:26/60", "3:40-59:0/60", "4:60-79:0/60", "5:80-99:0/60", "6:100-119:0/60", "0:120-129:0/30")]
    [InlineData(0, 0)]
    public void EachChapterOfTheLevelsThatExistCountsItsStars(int listed, int shipped, params string[] expected)
    {
        // Three stars on the first 25 levels, one on the rest up to level 35.
        var entries = LevelMapModel.Entries(listed, 40, l => l < 25 ? 3 : l <= 35 ? 1 : 0, _ => "0");
        var sections = LevelMapSections.Of(entries, shipped, Chapters.All);
        Assert.Equal(expected, sections.Select(s => $"{s.Number}:{s.FirstLevel}-{s.LastLevel}:{s.Stars}/{s.StarsPossible}"));
        if (sections.Count > 0) Assert.StartsWith("CHAPTER 1: FIRST KNOTS", sections[0].Title, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void EveryChapterStartsOnARowOfItsOwnUnderItsHeader(int width, int height)
    {
        var rig = new GameRig(_dir.SettingsFile, levels: 60, width: width, height: height);
        var map = LevelMap.Build(rig.Ui);
        rig.Store.SetInt(PlayerSO.CurrentLevelKey, 63);
        for (int level = 0; level < 22; level++) rig.Store.SetInt(LevelStars.KeyFor(level), 3);
        rig.Host.Step();
        rig.Player.playerInfo.SetPlayerInfo();
        map.Show();
        rig.Host.Step();

        Assert.Equal(new[] { 1, 2, 3, 0 }, map.Sections.Select(s => s.Number));
        Assert.Equal(new[] { "60 / 60", "6 / 60", "0 / 60", "0 / 12" }, map.Headers.Take(4).Select(h => h.stars!.Text));
        float Top(int level) => map.Tiles[level].SceneObject.GetComponent<Knotless.Engine.UI.UiRect>()!.AnchoredPosition.Y;
        float HeaderTop(int section) => map.Headers[section].SceneObject.GetComponent<Knotless.Engine.UI.UiRect>()!.AnchoredPosition.Y;
        for (int s = 0; s < map.Sections.Count; s++)
        {
            var section = map.Sections[s];
            // The header lies above the section's first row, and below the last row of the section before.
            Assert.True(Top(section.FirstLevel) >= HeaderTop(s) + LevelMap.HeaderHeight * 0.99f, $"section {s}: its first row overlaps its header");
            if (s > 0) Assert.True(HeaderTop(s) >= Top(section.FirstLevel - 1) + map.TileEdge, $"section {s}: its header overlaps the row before");
            // Its first level starts a row: no level of the section before shares it.
            if (s > 0) Assert.NotEqual(Top(section.FirstLevel), Top(section.FirstLevel - 1));
        }
        // The map opens with the next level to play in view.
        float next = Top(63) - map.Scroll;
        Assert.InRange(next, 0f, map.viewport!.Box.Height - map.TileEdge);
    }
}
