/*
 * Feeds level, palette and rope-shape files to their readers and checks both what is kept and what
 * is reported. Single level files go to LevelFileReader.Read as strings, so those cases need no
 * disk; the tests of folders, palettes and shapes write into a TempFolder that is deleted when the
 * test ends. Broken input comes back as text, not as an exception: a level result carries an
 * Error, a folder's content collects Errors and Warnings beside its good levels, and a palette
 * adds to a warnings list. One test starts a whole game to see such errors reach the log and the
 * console.
 */
using Knotless.Engine;

namespace Knotless.Tests.Game;

/// <summary>Level files: the checks that refuse broken files, with one message naming the file, the field path and
/// the problem, and the loading of folders.</summary>
public sealed class LevelFileTests
{
    /// <summary>
    /// The default limits give five anchors to a row and five ropes to an island, which is where "0
    /// to 4" and "only 5" in the expected messages come from.
    /// </summary>
    static readonly LevelLimits Limits = LevelLimits.From(GameSettings.Default);

    /// <summary>
    /// A complete file that must load without a warning although it carries fields the level does
    /// not use: a null currentIsland, an empty destinations list and a rope id. Other tests break
    /// it with Replace, which does nothing when its text is not found, so keep the spacing and the
    /// values those calls search for. A startHandle of 1, for instance, occurs just once, in rope
    /// 1.
    /// </summary>
    const string Valid = """
        { "level": { "LevelID": "T1", "isTutorialLevel": false, "tutorialStartAnchor": 0, "tutorialEndAnchor": 0,
          "groundColor": "#7BC96F", "bottomColor": "#8A5A3C80",
          "islands": [
            { "ropes": [], "meeples": [ { "colorTag": "Color1" }, { "colorTag": "Color2", "currentIsland": null } ], "destinations": [] },
            { "ropes": [ { "color": "Color1", "startHandle": 0, "endHandle": 1, "id": "ignored" },
                         { "color": "Color2", "startHandle": 1, "endHandle": 0 } ], "meeples": [] } ] } }
        """;

    /// <summary>
    /// Puts the given islands into a level whose other fields are in order, so a refusal comes from
    /// the islands or from extra. The extra text follows bottomColor directly and so has to start
    /// with a comma. In these $$ strings double braces are holes and single ones are JSON.
    /// </summary>
    static string Level(string islands, string extra = "") => $$"""
        { "level": { "LevelID": "T1", "isTutorialLevel": false, "tutorialStartAnchor": 0, "tutorialEndAnchor": 0,
          "groundColor": "#7BC96F", "bottomColor": "#8A5A3C"{{extra}}, "islands": [ {{islands}} ] } }
        """;

    /// <summary>
    /// A first island that passes on its own: no ropes and one Color1 meeple, which needs a Color1
    /// rope on the island after it.
    /// </summary>
    const string Start = """{ "ropes": [], "meeples": [ { "colorTag": "Color1" } ] }""";
    const string End1 = """{ "ropes": [ { "color": "Color1", "startHandle": 0, "endHandle": 0 } ], "meeples": [] }""";
    /// <summary>
    /// Gives list content without the brackets; more than three of one colour exceed an island's
    /// spots.
    /// </summary>
    static string Meeples(string tag, int count) => string.Join(", ", Enumerable.Repeat($$"""{ "colorTag": "{{tag}}" }""", count));
    /// <summary>
    /// An island between two others; its Color1 rope lets Color1 meeples arrive, and an empty
    /// argument gives an empty meeple list.
    /// </summary>
    static string Mid(string meeples) => $$"""{ "ropes": [ { "color": "Color1", "startHandle": 0, "endHandle": 0 } ], "meeples": [ {{meeples}} ] }""";

    /// <summary>
    /// Each row holds a name, the file text and the pieces its message must contain. The spot rows
    /// count on three Color1 spots per island. Four meeples on island 0 leave index 3 nowhere to
    /// stand. With one resident on island 1, two spots remain there, so of three arrivals index 2
    /// is refused. With two residents on island 2, one spot remains, so the second walker, index 1,
    /// is refused although island 1 had room. The tutorial row removes the template's false flag
    /// because its extra text adds a true one.
    /// </summary>
    public static TheoryData<string, string, string[]> Broken => new()
    {
        { "truncated", """{ "level": """, new[] { "not valid JSON (line 1" } },
        { "empty", "", new[] { "not valid JSON" } },
        { "null", "null", new[] { "$: expected an object, found null" } },
        { "a list", "[]", new[] { "$: expected an object, found a list" } },
        { "unknown field", Level($$"""{ "ropes": [], "meeples": [] }, { "ropes": [ { "colour": "Color1", "color": "Color1", "startHandle": 0, "endHandle": 0 } ], "meeples": [] }"""),
            new[] { "level.islands[1].ropes[0].colour: unknown field" } },
        { "missing field", Level($$"""{{Start}}, { "ropes": [ { "color": "Color1", "startHandle": 0 } ], "meeples": [] }"""),
            new[] { "level.islands[1].ropes[0].endHandle: missing field" } },
        { "missing level field", Valid.Replace("\"tutorialEndAnchor\": 0,", ""), new[] { "level.tutorialEndAnchor: missing field" } },
        { "unknown colour tag", Level($$"""{ "ropes": [], "meeples": [ { "colorTag": "Color7" } ] }, {{End1}}"""),
            new[] { "level.islands[0].meeples[0].colorTag: unknown colour tag \"Color7\"" } },
        { "tag in the wrong case", Level($$"""{ "ropes": [], "meeples": [ { "colorTag": "color1" } ] }, {{End1}}"""),
            new[] { "level.islands[0].meeples[0].colorTag: unknown colour tag" } },
        { "bad colour", Valid.Replace("#7BC96F", "#7BC96"), new[] { "level.groundColor: expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found \"#7BC96\"" } },
        { "wrong kind", Valid.Replace("\"isTutorialLevel\": false", "\"isTutorialLevel\": \"no\""), new[] { "level.isTutorialLevel: expected true or false" } },
        { "fractional index", Valid.Replace("\"startHandle\": 1,", "\"startHandle\": 1.5,"), new[] { "level.islands[1].ropes[1].startHandle: expected a whole number, found 1.5" } },
        { "start anchor outside", Level($$"""{{Start}}, { "ropes": [ { "color": "Color1", "startHandle": 5, "endHandle": 0 } ], "meeples": [] }"""),
            new[] { "level.islands[1].ropes[0].startHandle: anchor 5 does not exist (start anchors are 0 to 4)" } },
        { "end anchor outside", Level($$"""{{Start}}, { "ropes": [ { "color": "Color1", "startHandle": 0, "endHandle": -1 } ], "meeples": [] }"""),
            new[] { "level.islands[1].ropes[0].endHandle: anchor -1 does not exist" } },
        { "shared start anchor", Level($$"""{{Start}}, { "ropes": [ { "color": "Color1", "startHandle": 2, "endHandle": 0 }, { "color": "Color2", "startHandle": 2, "endHandle": 1 } ], "meeples": [] }"""),
            new[] { "level.islands[1].ropes[1].startHandle: anchor 2 is already the start of level.islands[1].ropes[0]" } },
        { "too many ropes", Level($$"""{{Start}}, { "ropes": [ {{string.Join(", ", Enumerable.Range(0, 6).Select(i => $$"""{ "color": "Color1", "startHandle": {{i % 5}}, "endHandle": {{i % 5}} }"""))}} ], "meeples": [] }"""),
            new[] { "level.islands[1].ropes: 6 ropes, but an island offers only 5" } },
        { "one island", Level(Start), new[] { "level.islands: a level needs at least two islands" } },
        { "meeple on the last island", Level($$"""{{Start}}, { "ropes": [ { "color": "Color1", "startHandle": 0, "endHandle": 0 } ], "meeples": [ { "colorTag": "Color1" } ] }"""),
            new[] { "level.islands[1].meeples: the last island cannot hold meeples" } },
        { "no rope of the colour", Level($$"""{ "ropes": [], "meeples": [ { "colorTag": "Color3" } ] }, {{End1}}"""),
            new[] { "level.islands[0].meeples[0]: no Color3 rope leads from island 0 to island 1" } },
        { "no spot to stand on", Level($$"""{ "ropes": [], "meeples": [ {{Meeples("Color1", 4)}} ] }, {{End1}}"""),
            new[] { "level.islands[0].meeples[3]: no free Color1 spot on island 0 to stand on" } },
        { "no spot to walk to", Level($$"""{ "ropes": [], "meeples": [ {{Meeples("Color1", 3)}} ] }, {{Mid(Meeples("Color1", 1))}}, {{End1}}"""),
            new[] { "level.islands[0].meeples[2]: no free Color1 spot left on island 1 to walk to" } },
        { "no spot further on", Level($$"""{ "ropes": [], "meeples": [ {{Meeples("Color1", 2)}} ] }, {{Mid("")}}, {{Mid(Meeples("Color1", 2))}}, {{End1}}"""),
            new[] { "level.islands[0].meeples[1]: on island 1 it finds no free Color1 spot left on island 2" } },
        // Rows of five anchors carry four colours: their islands have no spot for a fifth.
        { "fifth colour on a narrow row", Level("""{ "ropes": [], "meeples": [ { "colorTag": "Color5" } ] }, { "ropes": [ { "color": "Color5", "startHandle": 0, "endHandle": 0 } ], "meeples": [] }"""),
            new[] { "level.islands[0].meeples[0]: no free Color5 spot on island 0 to stand on" } },
        { "nobody to cross", Level($$"""{ "ropes": [], "meeples": [] }, {{End1}}"""), new[] { "level.islands[0]: no meeple stands on island 0" } },
        { "tutorial handle missing", Level($$"""{{Start}}, {{End1}}""", ", \"isTutorialLevel\": true").Replace("\"isTutorialLevel\": false, ", "").Replace("\"tutorialStartAnchor\": 0", "\"tutorialStartAnchor\": 3"),
            new[] { "level.tutorialStartAnchor: no rope of level.islands[1] starts at anchor 3" } },
        { "lock on a rope that does not exist", Level($$"""{{Start}}, { "ropes": [ { "color": "Color1", "startHandle": 0, "endHandle": 0 } ], "meeples": [], "locks": [ { "rope": 3, "key": "Color1" } ] }"""),
            new[] { "level.islands[1].locks[0].rope: rope 3 does not exist" } },
        { "lock keyed by its own colour", Level($$"""{{Start}}, { "ropes": [ { "color": "Color1", "startHandle": 0, "endHandle": 0 }, { "color": "Color2", "startHandle": 1, "endHandle": 1 } ], "meeples": [], "locks": [ { "rope": 0, "key": "Color1" } ] }"""),
            new[] { "level.islands[1].locks[0].key: Color1 is the colour of the locked rope itself" } },
        { "lock keyed by a colour not on the island", Level($$"""{{Start}}, { "ropes": [ { "color": "Color1", "startHandle": 0, "endHandle": 0 } ], "meeples": [], "locks": [ { "rope": 0, "key": "Color3" } ] }"""),
            new[] { "level.islands[1].locks[0].key: no Color3 rope on level.islands[1].ropes" } },
        { "lock with an unknown key", Level($$"""{{Start}}, { "ropes": [ { "color": "Color1", "startHandle": 0, "endHandle": 0 } ], "meeples": [], "locks": [ { "rope": 0, "key": "Gold" } ] }"""),
            new[] { "level.islands[1].locks[0].key: unknown colour tag \"Gold\"" } },
        { "closed anchor outside the row", Level($$"""{{Start}}, { "ropes": [ { "color": "Color1", "startHandle": 0, "endHandle": 0 } ], "meeples": [], "closedAnchors": [ { "anchor": 7 } ] }"""),
            new[] { "level.islands[1].closedAnchors[0].anchor: anchor 7 does not exist (start anchors are 0 to 4)" } },
        { "closed anchor under a rope", Level($$"""{{Start}}, { "ropes": [ { "color": "Color1", "startHandle": 2, "endHandle": 0 } ], "meeples": [], "closedAnchors": [ { "anchor": 2 } ] }"""),
            new[] { "level.islands[1].closedAnchors[0].anchor: level.islands[1].ropes[0] starts on anchor 2" } },
        { "closed anchor named twice", Level($$"""{{Start}}, { "ropes": [ { "color": "Color1", "startHandle": 0, "endHandle": 0 } ], "meeples": [], "closedAnchors": [ { "anchor": 3 }, { "anchor": 3, "opensWith": "Color1" } ] }"""),
            new[] { "level.islands[1].closedAnchors[1].anchor: anchor 3 is already closed by level.islands[1].closedAnchors[0]" } },
        { "closed anchor with an unknown field", Level($$"""{{Start}}, { "ropes": [ { "color": "Color1", "startHandle": 0, "endHandle": 0 } ], "meeples": [], "closedAnchors": [ { "anchor": 3, "opens": "Color1" } ] }"""),
            new[] { "level.islands[1].closedAnchors[0].opens: unknown field" } },
        { "order of one colour", Level($$"""{{Start}}, {{End1}}""").Replace("\"meeples\": [] }", "\"meeples\": [], \"releaseOrder\": [ \"Color1\" ] }"),
            new[] { "level.islands[1].releaseOrder: one colour makes no order" } },
        { "order naming a colour twice and one absent", Level($$"""{{Start}}, { "ropes": [ { "color": "Color1", "startHandle": 0, "endHandle": 0 } ], "meeples": [], "releaseOrder": [ "Color1", "Color4", "Color1" ] }"""),
            new[] { "level.islands[1].releaseOrder[1]: no Color4 rope on level.islands[1].ropes to release", "level.islands[1].releaseOrder[2]: Color1 is already named at level.islands[1].releaseOrder[0]" } },
        { "order that is not a list", Level($$"""{{Start}}, { "ropes": [ { "color": "Color1", "startHandle": 0, "endHandle": 0 } ], "meeples": [], "releaseOrder": "Color1" }"""),
            new[] { "level.islands[1].releaseOrder: expected a list of colour tags" } },
        { "rules on the first island", Level($$"""{ "ropes": [], "meeples": [ { "colorTag": "Color1" } ], "closedAnchors": [ { "anchor": 1 } ] }, {{End1}}"""),
            new[] { "level.islands[0]: the first island has no ropes of its own" } },
        { "several problems at once", Level($$"""{ "ropes": [], "meeples": [ { "colorTag": "Blue" } ], "extra": 1 }, { "ropes": [ { "color": "Color1", "startHandle": 9 } ], "meeples": [] }"""),
            new[] { "3 problems", "level.islands[0].extra: unknown field", "level.islands[0].meeples[0].colorTag: unknown colour tag \"Blue\"", "level.islands[1].ropes[0].endHandle: missing field" } },
    };

    /// <summary>
    /// The last row has a fourth mistake, start anchor 9, yet expects 3 problems: the range of that
    /// anchor is not reported beside the missing field, the unknown field and the unknown tag. A
    /// row that wants an anchor message should therefore have no such mistakes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenLevelFileIsRefusedWithOneMessageNamingTheFileAndFields(string name, string text, string[] expected)
    {
        var result = LevelFileReader.Read("bad.json", text, Limits);
        Assert.False(result.IsValid, name);
        Assert.StartsWith("bad.json: level refused", result.Error);
        foreach (var e in expected) Assert.Contains(e, result.Error);
    }

    [Fact]
    public void AValidFileGivesTheLevelRecordWithColoursTagsAndOptionalFieldsIgnored()
    {
        var result = LevelFileReader.Read("ok.json", Valid, Limits);
        Assert.True(result.IsValid, result.Error);
        // The unused fields in the text must pass silently, unlike the unknown ones in the broken
        // rows.
        Assert.Empty(result.Warnings);
        var level = result.Level!.level;
        Assert.Equal("T1", level.LevelID);
        Assert.Equal(2, level.islands.Count);
        Assert.Equal(CustomEnums.COLORTAGS.Color2, level.islands[0].meeples[1].colorTag);
        Assert.Equal(1, level.islands[1].ropes[0].endHandle);
        // The last two digits of #8A5A3C80 are the alpha: hex 80 is 128, so 128 / 255, about
        // 0.502, compared to three decimals. The red of #7BC96F is hex 7B, or 123, so about 0.482.
        Assert.Equal(128 / 255f, level.bottomColor.A, 3);
        Assert.Equal(0x7B / 255f, level.groundColor.R, 3);
    }

    [Fact]
    public void ARowOfSixAnchorsHasSpotsForTheFifthColour()
    {
        // Anchor 5 and Color5 are both refused with the default row of five; anchorsPerRow, passed
        // as the extra level field, widens the row to anchors 0 to 5 and brings spots for the
        // fifth colour, though Limits stays the same.
        var text = Level("""{ "ropes": [], "meeples": [ { "colorTag": "Color5" }, { "colorTag": "Color4" } ] }, { "ropes": [ { "color": "Color5", "startHandle": 5, "endHandle": 0 }, { "color": "Color4", "startHandle": 0, "endHandle": 5 } ], "meeples": [] }""",
            ", \"anchorsPerRow\": 6");
        var result = LevelFileReader.Read("wide.json", text, Limits);
        Assert.True(result.IsValid, result.Error);
        Assert.Equal(CustomEnums.COLORTAGS.Color5, result.Level!.level.islands[1].ropes[0].color);
    }

    [Fact]
    public void ShippedLevelsAllLoadInFileOrderWithoutProblems()
    {
        var content = GameContent.Load();
        Assert.Empty(content.Errors);
        Assert.Empty(content.Warnings);
        // The format 000 pads the number, so the IDs run from L001 to L120. They are compared as a
        // sequence, so a missing, extra or misplaced level fails; adding a shipped level means
        // raising the count here.
        Assert.Equal(Enumerable.Range(1, 120).Select(i => $"L{i:000}"), content.Levels.Select(l => l.level.LevelID));
        Assert.True(content.Levels[0].level.isTutorialLevel);
        Assert.Equal(5, content.Palette.MyColors.Select(c => c.color).Distinct().Count());
    }

    [Fact]
    public void AFolderKeepsItsValidLevelsInNameOrderAndReportsTheOthers()
    {
        using var dir = new TempFolder();
        // Written out of name order, with c.json repeating the ID of a.json. Files are taken by
        // name, so a.json claims A first and c.json is the one refused. With d.json not being JSON
        // that makes two errors; notes.txt adds none, since it is not read as a level.
        dir.Write("b.json", Valid.Replace("\"T1\"", "\"B\""));
        dir.Write("a.json", Valid.Replace("\"T1\"", "\"A\""));
        dir.Write("c.json", Valid.Replace("\"T1\"", "\"A\""));
        dir.Write("d.json", "{ broken");
        dir.Write("notes.txt", "not a level");
        var content = GameContent.Load(dir.Path);
        Assert.True(content.HasLevels);
        Assert.Equal(new[] { "A", "B" }, content.Levels.Select(l => l.level.LevelID));
        Assert.Equal(2, content.Errors.Count);
        Assert.Contains(content.Errors, e => e.StartsWith("c.json", StringComparison.Ordinal) && e.Contains("level.LevelID: \"A\" is already the ID of a.json"));
        Assert.Contains(content.Errors, e => e.StartsWith("d.json: level refused: not valid JSON", StringComparison.Ordinal));
    }

    [Fact]
    public void AFolderWithoutAValidLevelIsAnError()
    {
        using var dir = new TempFolder();
        dir.Write("x.json", "[]");
        var content = GameContent.Load(dir.Path);
        Assert.False(content.HasLevels);
        Assert.Contains(content.Errors, e => e.Contains("no valid level file"));
        // A folder that does not exist gives content without levels instead of an exception.
        Assert.False(GameContent.Load(Path.Combine(dir.Path, "missing")).HasLevels);
    }

    [Fact]
    public void AFoldersOwnRopeShapesAreUsedAndShortOrBrokenRecordsAreDroppedWithAWarning()
    {
        using var dir = new TempFolder();
        dir.Write("a.json", Valid);
        // Writes n points as list content, with the index as x, so the count is the one thing that
        // varies.
        string Pts(int n) => string.Join(", ", Enumerable.Range(0, n).Select(i => $"[{i}, 1, 2]"));
        // Record 0 has the 32 points a rope needs. Record 1 is one short. Record 2 has 32 entries,
        // but the first has two coordinates, so it is dropped for that point and not for its
        // count.
        dir.Write("rope-shapes.json", $$"""
            { "ropePositions": [
              { "ropeID": "T1-1-0", "particlePositions": [ {{Pts(32)}} ] },
              { "ropeID": "T1-1-1", "particlePositions": [ {{Pts(31)}} ] },
              { "ropeID": "T1-1-2", "particlePositions": [ [1, 2], {{Pts(31)}} ] } ] }
            """);
        var content = GameContent.Load(dir.Path);
        Assert.Equal(new[] { "T1-1-0" }, content.RopeShapes.ropePositions.Select(r => r.ropeID));
        Assert.Contains(content.Warnings, w => w.Contains("rope-shapes.json: ropePositions[1] (\"T1-1-1\"): 31 positions for a rope of 32 particles; record ignored"));
        Assert.Contains(content.Warnings, w => w.Contains("rope-shapes.json: ropePositions[2].particlePositions[0]"));
        Assert.DoesNotContain(content.Levels, l => l.level.LevelID == "rope-shapes");
    }

    /// <summary>
    /// The rows in turn: a palette that leaves out Color2, a tag that does not exist, a file
    /// without MyColors and broken JSON. The first two are reported by what is wrong, the others by
    /// saying that the palette is not used.
    /// </summary>
    [Theory]
    [InlineData("""{ "MyColors": [ { "colorTag": "Color1", "color": "#FF0000" } ] }""", "no entry for Color2")]
    [InlineData("""{ "MyColors": [ { "colorTag": "Color9", "color": "#FF0000" } ] }""", "MyColors[0].colorTag")]
    [InlineData("""{ "Colors": [] }""", "palette not used")]
    [InlineData("""{""", "palette not used")]
    public void AnUnusablePaletteFallsBackToTheBuiltInOneWithAWarning(string text, string expected)
    {
        using var dir = new TempFolder();
        dir.Write("palette.json", text);
        var warnings = new List<string>();
        var palette = PaletteFile.Load(Path.Combine(dir.Path, "palette.json"), warnings);
        // The result is compared with the whole built-in list, so the valid Color1 of the first
        // row must not be mixed into it.
        Assert.Equal(PaletteFile.BuiltIn().MyColors.Select(c => c.color), palette.MyColors.Select(c => c.color));
        Assert.Contains(warnings, w => w.StartsWith("palette.json", StringComparison.Ordinal) && w.Contains(expected));
    }

    [Theory]
    // A palette of the four colours there were before the fifth keeps them and takes the built-in fifth.
    [InlineData("#111111,#222222,#333333,#444444", "#111111,#222222,#333333,#444444,#009E73")]
    [InlineData("#111111,#222222,#333333,#444444,#555555", "#111111,#222222,#333333,#444444,#555555")]
    public void APaletteOfFourOrFiveColoursIsUsedWithoutAWarning(string given, string expected)
    {
        using var dir = new TempFolder();
        var entries = given.Split(',').Select((c, i) => $$"""{ "colorTag": "Color{{i + 1}}", "color": "{{c}}" }""");
        dir.Write("palette.json", $$"""{ "MyColors": [ {{string.Join(", ", entries)}} ] }""");
        var warnings = new List<string>();
        var palette = PaletteFile.Load(Path.Combine(dir.Path, "palette.json"), warnings);
        Assert.Empty(warnings);
        Assert.Equal(expected.Split(','), palette.MyColors.Select(c => c.color.ToHex()[..7]));
    }

    [Fact]
    public void RefusedLevelsReachTheLogAndTheConsoleAndLeaveStoredProgressAlone()
    {
        using var dir = new TempFolder();
        dir.Write("1.json", Valid);
        dir.Write("2.json", "{");
        var content = GameContent.Load(dir.Path);
        var console = new List<string>();
        // Stored numbers count from zero, so 5 asks for the sixth level of a folder that has one
        // valid file. The generated level expected below is therefore E6, while the stored number
        // stays 5 and is not set back to what the folder offers.
        var f = new GameFixture(content, startLevel: 5);
        // Attached after the fixture is built, because its constructor resets the event hubs, and
        // before RunUntilLoaded, during which the messages arrive.
        DebugEvents.DebugActionEvent += m => console.Add(m);
        f.RunUntilLoaded();
        Assert.Contains(console, m => m.StartsWith("2.json: level refused", StringComparison.Ordinal));
        Assert.Contains(f.Scene.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("2.json", StringComparison.Ordinal));
        // Past the folder's only level the game goes on with the level generated for the stored number.
        Assert.Equal("E6", f.Builder._levelToGenerate!.LevelID);
        Assert.Equal(5, f.Store.GetInt("playerCurrentLevel"));
    }

    [Fact]
    public void SavedShapesReadBackEqual()
    {
        using var dir = new TempFolder();
        var store = new RopePositionsSO();
        // The coordinates are multiples of a quarter, which a float holds exactly, so the lists
        // can be compared without a tolerance.
        store.StoreData(new RopeParticlePosition("A-1-0", Enumerable.Range(0, 32).Select(i => new Vec3(i * 0.5f, -1.25f, 3)).ToList()));
        var path = Path.Combine(dir.Path, "rope-shapes.json");
        RopeShapeFile.Save(path, store);
        // The 32 has to match the points stored above, as a record with fewer points than asked
        // for is dropped on loading.
        var back = RopeShapeFile.Load(path, 32, new List<string>());
        Assert.Equal(store.ropePositions[0].particlePositions, back.ropePositions[0].particlePositions);
    }

    sealed class TempFolder : IDisposable
    {
        public TempFolder() => Directory.CreateDirectory(Path);
        /// <summary>
        /// The random part of the name keeps tests that run at the same time out of each other's
        /// files. System.IO.Path is written in full because Path alone means this property inside
        /// the class.
        /// </summary>
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "knotless-levels-" + Guid.NewGuid().ToString("N"));
        public void Write(string name, string text) => File.WriteAllText(System.IO.Path.Combine(Path, name), text);
        /// <summary>
        /// An IOException, such as one from a file still in use, is swallowed so that cleaning up
        /// does not fail the test or hide the assertion that ended it.
        /// </summary>
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }
}
