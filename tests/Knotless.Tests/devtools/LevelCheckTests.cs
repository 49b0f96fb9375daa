using Knotless.Tests.Progress;

namespace Knotless.Tests.DevTools;

/// <summary>The level check builds each level as the game plays it and reports per island the fewest moves or the
/// problem; its exit code is 0 only when every island can be solved.</summary>
public sealed class LevelCheckTests : IDisposable
{
    readonly TempFolder _dir = new();

    public LevelCheckTests() => EventHubs.ResetAll();

    public void Dispose()
    {
        EventHubs.ResetAll();
        _dir.Dispose();
    }

    /// <summary>A level of one playable island whose ropes (start anchor, end anchor, colour) run to the last
    /// island; the first two colours each have a meeple waiting.</summary>
    static string LevelJson(params (int start, int end, string color)[] ropes)
    {
        var list = string.Join(",\n", ropes.Select(r => $"{{ \"color\": \"{r.color}\", \"startHandle\": {r.start}, \"endHandle\": {r.end} }}"));
        return $$"""
            { "level": { "LevelID": "T001", "isTutorialLevel": false, "tutorialStartAnchor": 0, "tutorialEndAnchor": 0,
              "groundColor": "#7BC96F", "bottomColor": "#8A5A3C",
              "islands": [
                { "ropes": [], "meeples": [ { "colorTag": "Color1" }, { "colorTag": "Color2" } ] },
                { "ropes": [ {{list}} ], "meeples": [] } ] } }
            """;
    }

    public static TheoryData<(int, int, string)[], int, string> Islands() => new()
    {
        // Two straight ropes that cross: the later one lies on top, and a few moves free them.
        { new[] { (0, 1, "Color1"), (1, 0, "Color2") }, 0, "2 ropes, fewest moves " },
        // Side by side they never touch: nothing to solve.
        { new[] { (0, 0, "Color1"), (1, 1, "Color2") }, 1, "start untangled" },
        // Five ropes fill the five anchors, so the crossing pair can never be carried apart.
        { new[] { (0, 1, "Color1"), (1, 0, "Color2"), (2, 2, "Color3"), (3, 3, "Color4"), (4, 4, "Color1") }, 1, "cannot be solved" },
    };

    [Theory]
    [MemberData(nameof(Islands))]
    public void EachIslandIsReportedWithItsFewestMovesOrItsProblem((int, int, string)[] ropes, int exitCode, string expected)
    {
        File.WriteAllText(Path.Combine(_dir.Path, "001.json"), LevelJson(ropes));
        var content = GameContent.Load(_dir.Path);
        Assert.Empty(content.Errors);
        var output = new StringWriter();

        int code = LevelCheck.Run(content, output);

        string report = output.ToString();
        Assert.True(code == exitCode, report);
        Assert.Contains(expected, report);
        Assert.Contains("island 0 to 1 (level.islands[1].ropes)", report);
        // The folder has no shape file: the ropes start straight, which is worth a warning but is no problem.
        Assert.Contains("warning: no stored shape for T001-1-0, T001-1-1", report);
    }

    [Fact]
    public void TheShippedLevelsPassWithTheMovesOfEveryIsland()
    {
        var set = Knotless.Tests.Generator.ShippedSet.Checked;
        var content = set.Content;
        var output = new StringWriter();

        int code = LevelCheck.Report(content, set.Reports, output);

        string report = output.ToString();
        Assert.True(code == 0, report);
        Assert.DoesNotContain("warning", report);
        Assert.Equal(content.Levels.Count, set.Reports.Count);
        for (int i = 0; i < content.Levels.Count; i++)
        {
            var report1 = set.Reports[i];
            Assert.Equal(content.Levels[i].level.LevelID, report1.LevelId);
            Assert.Equal(0, report1.Problems);
            Assert.Equal(content.Levels[i].level.islands.Count - 1, report1.Lines.Count);
            Assert.All(report1.Lines, l => Assert.Contains("fewest moves", l));
        }
    }
}
