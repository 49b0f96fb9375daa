/*
 * Feeds damaged, oversized or non-file inputs to the readers of levels, palettes and rope shapes,
 * and checks that each is refused, skipped or replaced by defaults with a message instead of an
 * exception. Level builds a small valid level in which a test spoils one part. The text then goes
 * straight to LevelFileReader.Read, or into a temporary folder read through ReadFile or
 * GameContent.Load. Event hubs are reset before and after each case, because they are shared by
 * the whole process. Reads that might block run under a ten-second limit. A small class at the end
 * checks how the bot's time limit follows the island count.
 */
using System.Diagnostics;
using System.Text;
using Knotless.Tests.Progress;

namespace Knotless.Tests.Robust;

/// <summary>Level, palette and rope-shape files written by a hostile hand: text that is not text, files that are
/// not files, and sizes that would exhaust the machine. Each is refused (or ignored) with a message naming the file
/// and the field, and never throws.</summary>
public sealed class HostileLevelFileTests : IDisposable
{
    /// <summary>
    /// Expected messages take their numbers from this object, so the tests follow a change in the
    /// default settings.
    /// </summary>
    static readonly LevelLimits Limits = LevelLimits.From(GameSettings.Default);
    readonly TempFolder _dir = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so every row starts
    /// with clean hubs and a temporary folder of its own.
    /// </summary>
    public HostileLevelFileTests() => EventHubs.ResetAll();

    public void Dispose()
    {
        EventHubs.ResetAll();
        _dir.Dispose();
    }

    static string Level(string colorTag = "Color1", string color = "#7BC96F", string field = "ropes", string id = "T1", string ropes = "") => $$"""
        { "level": { "LevelID": "{{id}}", "isTutorialLevel": false, "tutorialStartAnchor": 0, "tutorialEndAnchor": 0,
          "groundColor": "{{color}}", "bottomColor": "#8A5A3C",
          "islands": [
            { "{{field}}": [], "meeples": [ { "colorTag": "{{colorTag}}" } ] },
            { "ropes": [ { "color": "Color1", "startHandle": 0, "endHandle": 1 }{{ropes}} ], "meeples": [] } ] } }
        """;

    [Theory]
    [InlineData("colour tag", "level.islands[0].meeples[0].colorTag: the text is not valid")]
    [InlineData("colour", "level.groundColor: the text is not valid")]
    [InlineData("field name", "level.islands[0]: field 0 has a name that is not valid text")]
    [InlineData("level ID", "level.LevelID: the text is not valid")]
    public void ALoneSurrogateEscapeIsRefusedNamingTheField(string where, string expected)
    {
        // The last arm serves the "level ID" row. In the "field name" row the name itself cannot
        // be printed, so the expected message points to the field by its position, field 0 of
        // island 0.
        string text = where switch
        {
            "colour tag" => Level(colorTag: "\\ud800"),
            "colour" => Level(color: "#7BC9\\udc00"),
            "field name" => Level(field: "ro\\ud83dpes"),
            _ => Level(id: "T\\ud800"),
        };
        var result = LevelFileReader.Read("bad.json", text, Limits);
        Assert.False(result.IsValid, where);
        Assert.StartsWith("bad.json: level refused", result.Error);
        Assert.Contains(expected, result.Error);
    }

    [Fact]
    public void OneFileWithALoneSurrogateLeavesTheOtherLevelsPlayable()
    {
        File.WriteAllText(Path.Combine(_dir.Path, "001.json"), Level());
        // The ID differs from the first file's, which leaves the lone surrogate as the one thing
        // wrong here.
        File.WriteAllText(Path.Combine(_dir.Path, "002.json"), Level(colorTag: "\\ud800", id: "T2"));
        var content = GameContent.Load(_dir.Path);
        Assert.Single(content.Levels);
        Assert.Contains(content.Errors, e => e.StartsWith("002.json: level refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(new byte[] { 0xC3, 0x28 }, "invalid byte at offset")]
    [InlineData(new byte[] { 0xFF, 0xFE }, "invalid byte at offset")]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 }, "invalid byte at offset")]
    public void InvalidUtf8IsRefusedAsNotText(byte[] bad, string expected)
    {
        // The @ marks where the bad bytes go. It occurs nowhere else in the template and takes one
        // byte in UTF-8, so the search below finds exactly that spot inside the ID string.
        var good = Encoding.UTF8.GetBytes(Level(id: "T1@"));
        int at = Array.IndexOf(good, (byte)'@');
        // The splice is done on bytes, after encoding, because Encoding.UTF8 would never produce
        // an invalid sequence from a string. The JSON around the ID stays well formed, so the
        // encoding is the only reason to refuse.
        var bytes = good[..at].Concat(bad).Concat(good[(at + 1)..]).ToArray();
        string path = Path.Combine(_dir.Path, "001.json");
        File.WriteAllBytes(path, bytes);
        var result = LevelFileReader.ReadFile(path, Limits);
        Assert.False(result.IsValid);
        Assert.Contains("001.json: level refused: the file is not UTF-8 text", result.Error);
        Assert.Contains(expected, result.Error);
    }

    [Fact]
    public void AByteOrderMarkBeforeALevelIsAccepted()
    {
        string path = Path.Combine(_dir.Path, "001.json");
        // GetBytes does not emit the mark, so it is put in front by hand.
        File.WriteAllBytes(path, new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes(Level())).ToArray());
        Assert.True(LevelFileReader.ReadFile(path, Limits).IsValid);
    }

    /// <summary>
    /// The first two rows sit on either side of the cap: 64 characters pass and 65 do not. The
    /// third shows that the message stays short however long the ID is.
    /// </summary>
    [Theory]
    [InlineData(64, true)]
    [InlineData(65, false)]
    [InlineData(900_000, false)]
    public void LevelIdsAreCappedAtASaneLength(int length, bool accepted)
    {
        var result = LevelFileReader.Read("long.json", Level(id: new string('L', length)), Limits);
        Assert.Equal(accepted, result.IsValid);
        if (!accepted)
        {
            Assert.Contains($"level.LevelID: {length} characters, longer than the {LevelFileReader.MaxIdLength}", result.Error);
            // With an ID of 900,000 characters, a message that quoted it in full would be far over
            // this bound.
            Assert.True(result.Error!.Length < 2000, "the refusal quotes the ID whole");
        }
    }

    [Theory]
    [InlineData(1_000)]
    [InlineData(20_000)]
    public void AnIslandWithThousandsOfRopesIsRefusedWithAShortReport(int ropes)
    {
        var extra = new StringBuilder();
        // Counting starts at 1 because the template already holds one rope: for 1,000 ropes the
        // loop adds 999. The expected message relies on the exact total.
        for (int i = 1; i < ropes; i++) extra.Append(",{\"color\":\"Color1\",\"startHandle\":0,\"endHandle\":1}");
        string text = Level(ropes: extra.ToString());
        // The text must stay under the size cap, or the file would be refused for its size and the
        // rope count never reached. It is all ASCII, so characters and bytes are the same number.
        Assert.True(text.Length < LevelFileReader.MaxFileBytes);
        var result = LevelFileReader.Read("many.json", text, Limits);
        Assert.False(result.IsValid);
        Assert.Contains($"level.islands[1].ropes: {ropes} ropes, but an island offers only {Limits.RopesPerIsland}", result.Error);
        // The ropes are not also compared pairwise: one problem, not one per pair.
        Assert.True(result.Error!.Length < 4000, $"{result.Error.Length} characters of refusal");
    }

    [Fact]
    public void ManyProblemsAreListedUpToTheCapThenCounted()
    {
        var meeples = string.Join(", ", Enumerable.Repeat("{ \"colorTag\": \"Nope\" }", 300));
        // The search text must match the template's spacing exactly. If it did not, nothing would
        // be replaced, the level would stay valid and the next check would fail. Each of the 300
        // meeples with an unknown tag counts as one problem.
        string text = Level().Replace("\"meeples\": [ { \"colorTag\": \"Color1\" } ]", $"\"meeples\": [ {meeples} ]");
        var result = LevelFileReader.Read("noisy.json", text, Limits);
        Assert.False(result.IsValid);
        Assert.StartsWith("noisy.json: level refused, 300 problems:", result.Error);
        // The two extra lines are the heading with the total and the closing line that counts the
        // problems left out.
        Assert.Equal(LevelFileReader.MaxProblemsListed + 2, result.Error!.Split('\n').Length);
        Assert.EndsWith($"... and {300 - LevelFileReader.MaxProblemsListed} more problems", result.Error);
    }

    [Theory]
    [InlineData(HostileFiles.ZeroDevice, "not a regular file")]
    [InlineData(HostileFiles.Pipe, "not a regular file")]
    [InlineData(HostileFiles.Folder, "a folder, not a file")]
    public void ALevelThatIsNotARegularFileIsRefusedAtOnce(string kind, string expected)
    {
        string path = Path.Combine(_dir.Path, "001.json");
        if (!HostileFiles.Make(kind, path)) Assert.Skip($"this system cannot make a {kind}");
        // Opening a pipe that nobody writes to can block, and a device that yields zeros has no
        // end. The time limit turns such a hang into a failed test.
        var result = HostileFiles.WithinSeconds(10, () => LevelFileReader.ReadFile(path, Limits));
        Assert.False(result.IsValid);
        Assert.Contains("001.json: level refused: it is " + (expected.StartsWith('a') ? expected : "not a regular file"), result.Error);
    }

    [Theory]
    [InlineData(HostileFiles.ZeroDevice)]
    [InlineData(HostileFiles.Pipe)]
    [InlineData("broken JSON")]
    public void TheLevelCheckFailsWhenAFileOfTheFolderIsRefused(string kind)
    {
        // A shipped level stands beside the bad file so that the check has something to pass;
        // otherwise a failing result would not show that the refused file alone caused it.
        File.Copy(Path.Combine(GameContent.ShippedAssetsFolder, "levels", "002.json"), Path.Combine(_dir.Path, "002.json"));
        string bad = Path.Combine(_dir.Path, "003.json");
        // The JSON is cut off after the colon, so this row is an ordinary file whose content
        // fails, unlike the other two, which are not regular files.
        if (kind == "broken JSON") File.WriteAllText(bad, "{ \"level\": ");
        else if (!HostileFiles.Make(kind, bad)) Assert.Skip($"this system cannot make a {kind}");
        var content = HostileFiles.WithinSeconds(10, () => GameContent.Load(_dir.Path));
        var output = new StringWriter();

        int code = LevelCheck.Run(content, output);

        // The valid level checks out, but the folder as a whole does not: one of its levels was never checked.
        string report = output.ToString();
        Assert.True(code == 1, report);
        // The level number is the position among the levels loaded, not the number in the file
        // name: 002.json is the only one loaded, so it is level 1.
        Assert.Contains("level 1 (L002, 002.json): ok", report);
        Assert.DoesNotContain("every island can be solved", report);
        // Refused files are counted apart from problems, so the result is 1 even though the report
        // shows 0 problems.
        Assert.Contains("1 level(s) checked: 0 problem(s), 1 file(s) refused", report);
    }

    [Fact]
    public void AFiftyMegabyteLevelIsRefusedByItsSizeWithoutReadingItAll()
    {
        string path = Path.Combine(_dir.Path, "big.json");
        // SetLength gives the file a length of 52,428,800 bytes (50 × 1,048,576) without the test
        // having to build or write that content.
        using (var fs = File.Create(path)) fs.SetLength(50L << 20);
        // The counter covers the current thread only, so the read has to be called directly on
        // this thread to be measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var result = LevelFileReader.ReadFile(path, Limits);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(result.IsValid);
        Assert.Contains($"larger than the {LevelFileReader.MaxFileBytes} bytes", result.Error);
        // The bound is a multiple of the size cap, not of the file's own size, which allows for
        // buffers up to the cap.
        Assert.True(allocated < 4L * LevelFileReader.MaxFileBytes, $"{allocated} bytes allocated to refuse it");
    }

    [Fact]
    public void AFolderOrAnUpperCaseFileNamedLikeALevelIsSkippedWithAWord()
    {
        File.WriteAllText(Path.Combine(_dir.Path, "001.json"), Level());
        Directory.CreateDirectory(Path.Combine(_dir.Path, "002.json"));
        // The content is valid, so the upper-case extension is the only reason to skip this file.
        // It is reported as a warning, as the folder is, not as an error.
        File.WriteAllText(Path.Combine(_dir.Path, "003.JSON"), Level(id: "T3"));
        var content = GameContent.Load(_dir.Path);
        Assert.Single(content.Levels);
        Assert.Contains("002.json: a folder, not a level file; skipped.", content.Warnings);
        Assert.Contains(content.Warnings, w => w.StartsWith("003.JSON: level files must end in \".json\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(HostileFiles.ZeroDevice)]
    [InlineData(HostileFiles.Pipe)]
    [InlineData(HostileFiles.Folder)]
    public void APaletteOrShapeFileThatIsNotARegularFileGivesAWarningAndTheDefaults(string kind)
    {
        string palette = Path.Combine(_dir.Path, "palette.json"), shapes = Path.Combine(_dir.Path, "rope-shapes.json");
        if (!HostileFiles.Make(kind, palette) || !HostileFiles.Make(kind, shapes)) Assert.Skip($"this system cannot make a {kind}");
        var warnings = new List<string>();
        // Both loaders add to the same list, so the checks below tell their warnings apart by the
        // file name at the start.
        var (p, s) = HostileFiles.WithinSeconds(10, () => (PaletteFile.Load(palette, warnings), RopeShapeFile.Load(shapes, 32, warnings)));
        // Five colours and no stored shapes are what the loaders fall back to.
        Assert.Equal(5, p.MyColors.Count);
        Assert.Empty(s.ropePositions);
        Assert.Contains(warnings, w => w.StartsWith("palette.json: palette not used: it is", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.StartsWith("rope-shapes.json: rope shapes not used: it is", StringComparison.Ordinal));
    }

    [Fact]
    public void ALoneSurrogateInThePaletteGivesAWarningAndTheBuiltInPalette()
    {
        string path = Path.Combine(_dir.Path, "palette.json");
        // In a raw string the backslash is literal, so the file holds the escape itself and the
        // JSON reader meets the surrogate only when it decodes the tag.
        File.WriteAllText(path, """{ "MyColors": [ { "colorTag": "Color1\ud800", "color": "#FFFFFF" } ] }""");
        var warnings = new List<string>();
        var p = PaletteFile.Load(path, warnings);
        Assert.Equal("built-in palette", p.Source);
        Assert.Contains(warnings, w => w.StartsWith("palette.json: palette not used", StringComparison.Ordinal));
    }
}

/// <summary>The bot's time limit grows with the level, so a long level is not failed for its length alone.</summary>
public sealed class AutoplayTimeLimitTests
{
    /// <summary>
    /// The rows follow the larger of 600 seconds and 60 seconds an island: 2 islands would give 120
    /// and are raised to 600, 10 give exactly 600, and 50 give 3,000.
    /// </summary>
    [Theory]
    [InlineData(2, 600)]
    [InlineData(10, 600)]
    [InlineData(50, 3000)]
    [InlineData(200, 12000)]
    public void ALevelGetsAMinuteAnIslandAndNeverLessThanTheBaseLimit(int islands, double seconds) =>
        Assert.Equal(seconds, Knotless.Bot.AutoplaySession.TimeLimitFor(islands));
}
