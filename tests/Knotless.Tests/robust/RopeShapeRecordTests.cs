/*
 * Checks that a bad record in the rope-shape file costs only itself, and that the level check then
 * fails for a level whose stored shape was refused. Positions and Record build JSON text, and
 * BadRecords pairs each spoiled record with the warning it should cause. The theory puts that
 * record between two good ones and loads the file directly. The last test instead spoils one
 * position in a copy of the shipped shapes and goes through GameContent.Load and LevelCheck.Run.
 */
using System.Globalization;
using System.Text;
using Knotless.Tests.Progress;

namespace Knotless.Tests.Robust;

/// <summary>The rope-shape file is read record by record: a bad record is dropped alone, named by its index and rope
/// ID, and the good ones are kept. A record of nonsense (all zero, beyond any level, the wrong length) is bad.</summary>
public sealed class RopeShapeRecordTests : IDisposable
{
    /// <summary>
    /// The expected messages spell out 31, 32 and 33, so they must change along with this number.
    /// </summary>
    const int Particles = 32;
    readonly TempFolder _dir = new();

    public RopeShapeRecordTests() => EventHubs.ResetAll();

    public void Dispose()
    {
        EventHubs.ResetAll();
        _dir.Dispose();
    }

    /// <summary>
    /// Writes count points as JSON triples. The callback may replace the point at an index, and a
    /// null from it keeps the default; index 10 gives [5, 0.4, 12]. The default points all differ,
    /// so they do not trip the rule against a rope whose positions are all the same. Invariant
    /// formatting matters: a decimal comma would split one coordinate into two.
    /// </summary>
    static string Positions(int count, Func<int, string>? at = null)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < count; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(at?.Invoke(i) ?? string.Create(CultureInfo.InvariantCulture, $"[{i * 0.5f}, 0.4, {5 + i * 0.7f}]"));
        }
        return sb.ToString();
    }

    static string Record(string id, string positions) => $$"""{ "ropeID": "{{id}}", "particlePositions": [ {{positions}} ] }""";

    /// <summary>
    /// Each row holds a name, the record's JSON and a part of the expected warning. The index is 1
    /// throughout because the test places the record second. 1e39 is valid JSON but exceeds the
    /// largest float, about 3.4e38, while 250000 fits a float and is refused for lying too far out.
    /// </summary>
    public static TheoryData<string, string, string> BadRecords => new()
    {
        { "a coordinate as text", Record("L001-1-1", Positions(Particles, i => i == 3 ? "[1, \"2\", 3]" : null!)), "ropePositions[1].particlePositions[3][1] (\"L001-1-1\"): expected a finite number" },
        { "beyond the float range", Record("L001-1-1", Positions(Particles, i => i == 5 ? "[1e39, 0, 0]" : null!)), "ropePositions[1].particlePositions[5][0] (\"L001-1-1\"): expected a finite number" },
        { "beyond any level", Record("L001-1-1", Positions(Particles, i => i == 7 ? "[0, 0, 250000]" : null!)), "particlePositions[7][2] (\"L001-1-1\"): 250000 lies beyond" },
        { "all zero", Record("L001-1-1", Positions(Particles, _ => "[0, 0, 0]")), "ropePositions[1].particlePositions (\"L001-1-1\"): every position is the same point" },
        { "too few positions", Record("L001-1-1", Positions(Particles - 1)), "ropePositions[1] (\"L001-1-1\"): 31 positions for a rope of 32 particles" },
        { "too many positions", Record("L001-1-1", Positions(Particles + 1)), "ropePositions[1] (\"L001-1-1\"): 33 positions for a rope of 32 particles" },
        { "two numbers", Record("L001-1-1", Positions(Particles, i => i == 0 ? "[1, 2]" : null!)), "ropePositions[1].particlePositions[0] (\"L001-1-1\"): expected three numbers" },
        { "no rope ID", $$"""{ "particlePositions": [ {{Positions(Particles)}} ] }""", "ropePositions[1].ropeID: missing field; record ignored." },
        { "a lone surrogate in the ID", Record("L001-\\ud800", Positions(Particles)), "ropePositions[1].ropeID: the text is not valid" },
        { "not an object", "17", "ropePositions[1]: expected an object; record ignored." },
        { "an unknown field", $$"""{ "ropeID": "L001-1-1", "colour": 3, "particlePositions": [ {{Positions(Particles)}} ] }""", "ropePositions[1].colour (\"L001-1-1\"): unknown field" },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void OneBadRecordIsDroppedAloneAndNamedByItsRopeId(string name, string bad, string expected)
    {
        string path = Path.Combine(_dir.Path, "rope-shapes.json");
        File.WriteAllText(path, $$"""{ "ropePositions": [ {{Record("L001-1-0", Positions(Particles))}}, {{bad}}, {{Record("L001-1-2", Positions(Particles))}} ] }""");
        var warnings = new List<string>();
        var store = RopeShapeFile.Load(path, Particles, warnings, out var refused);
        // The good records on both sides survive in their order, so reading goes on after the bad
        // one.
        Assert.Equal(new[] { "L001-1-0", "L001-1-2" }, store.ropePositions.Select(r => r.ropeID).ToArray());
        var warning = Assert.Single(warnings);
        Assert.StartsWith("rope-shapes.json: ropePositions[1]", warning);
        Assert.True(warning.Contains(expected, StringComparison.Ordinal), $"{name}: {warning}");
        // Only rows whose message quotes the rope ID are checked here. The others have no readable
        // ID, or their message does not quote it in this form.
        if (expected.Contains("(\"L001-1-1\")", StringComparison.Ordinal)) Assert.Contains("L001-1-1", refused);
    }

    [Fact]
    public void TheLevelCheckFailsWhenALevelsStoredShapeWasRefused()
    {
        string shipped = Path.Combine(GameContent.ShippedAssetsFolder, "levels");
        File.Copy(Path.Combine(shipped, "001.json"), Path.Combine(_dir.Path, "001.json"));
        var shapes = File.ReadAllText(Path.Combine(GameContent.ShippedAssetsFolder, GameContent.RopeShapesFileName));
        // The first position of the first rope of the first level turns to text: that record alone is refused.
        int at = shapes.IndexOf("[4.4, 0.4, 5]", StringComparison.Ordinal);
        // IndexOf gives -1 when the text is missing, and the slicing below would then throw
        // without saying why.
        Assert.True(at > 0, "the shipped shapes changed; pick another position");
        // Only the middle coordinate changes, from a number to text. The file remains valid JSON,
        // so the fault stays within one record and does not spoil the whole file.
        File.WriteAllText(Path.Combine(_dir.Path, GameContent.RopeShapesFileName), shapes[..at] + "[4.4, \"x\", 5]" + shapes[(at + "[4.4, 0.4, 5]".Length)..]);

        var content = GameContent.Load(_dir.Path);
        Assert.Contains(content.Warnings, w => w.Contains("(\"L001-1-0\")", StringComparison.Ordinal));
        Assert.NotEmpty(content.RopeShapes.ropePositions);
        var output = new StringWriter();
        // The refused shape is only a warning when the content loads, yet the level check turns it
        // into a failing result.
        Assert.Equal(1, LevelCheck.Run(content, output));
        Assert.Contains("the stored shape of L001-1-0 was refused", output.ToString());
    }
}
