/*
 * Throws generated input at the data file loaders and checks that each file is either accepted or
 * refused in an orderly way. FuzzInputs supplies two kinds of input to FsCheck: valid seed files
 * damaged by random edits, and well-formed levels with random values. Mutated files and the stored
 * corpus go through LoaderFuzzer.Check, where null means that no rule was broken, while random
 * levels are read directly and their error lines inspected. Fixed cases cover coordinates that a
 * float cannot hold and files of 50 MB.
 */
using System.Globalization;
using System.Text;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Knotless.Engine;
using Knotless.Soak;

namespace Knotless.Tests.Robust;

/// <summary>A data file for one loader, made by mutating a valid one (the seed picks the edits).</summary>
public sealed record MutatedFile(FuzzTarget Target, ulong Seed, byte[] Bytes)
{
    /// <summary>
    /// Shows at most 300 bytes, to keep a failure report readable. The cut may split a character
    /// and the bytes may not be UTF-8 at all, but GetString puts a replacement character there
    /// instead of throwing.
    /// </summary>
    public override string ToString() => $"{Target} seed {Seed}: {Encoding.UTF8.GetString(Bytes[..Math.Min(Bytes.Length, 300)])}";
}

/// <summary>A level whose values are random (anchors, colours, counts) while its shape is right.</summary>
public sealed record RandomLevel(string Text)
{
    public override string ToString() => Text;
}

/// <summary>Generators of the fuzz properties.</summary>
public static class FuzzInputs
{
    /// <summary>
    /// The edits all come from one number, so the same target and seed give the same bytes again.
    /// An Arbitrary made from a bare generator has no shrinker, so a failing file is reported as it
    /// was generated.
    /// </summary>
    static Arbitrary<MutatedFile> Mutated(FuzzTarget target) =>
        Gen.Choose(0, int.MaxValue).Select(n =>
        {
            // The number is widened before 1 is added, so int.MaxValue does not overflow, and 0
            // becomes seed 1.
            var random = new GameRandom((ulong)n + 1);
            var bytes = LoaderFuzzer.SeedFile(target);
            // Edits pile up: a few rounds of mutation on the same file.
            for (int round = random.Range(1, 4); round > 0; round--) bytes = LoaderFuzzer.Mutate(bytes, random);
            // The record keeps n and not the n + 1 given to GameRandom, so replaying a printed
            // seed needs the same addition.
            return new MutatedFile(target, (ulong)n, bytes);
        }).ToArbitrary();

    /// <summary>
    /// FsCheck finds this method by its return type, through the Arbitrary setting on the property.
    /// The target is drawn first and then a file for it.
    /// </summary>
    public static Arbitrary<MutatedFile> MutatedFile() =>
        Gen.Elements(Enum.GetValues<FuzzTarget>()).SelectMany(t => Mutated(t).Generator).ToArbitrary();

    /// <summary>
    /// Odd tags stand among the usual ones: a higher number, a lower-case spelling and empty text.
    /// </summary>
    static readonly string[] Tags = { "Color1", "Color2", "Color3", "Color4", "Color9", "color1", "" };

    public static Arbitrary<RandomLevel> RandomLevel()
    {
        // Choose includes both ends, so handles run from -2 to 7, and a rope may start and end on
        // the same handle.
        var rope = from tag in Gen.Elements(Tags)
                   from start in Gen.Choose(-2, 7)
                   from end in Gen.Choose(-2, 7)
                   select $$"""{ "color": "{{tag}}", "startHandle": {{start}}, "endHandle": {{end}} }""";
        var meeple = Gen.Elements(Tags).Select(tag => $$"""{ "colorTag": "{{tag}}" }""");
        // The count is drawn first and then an array of exactly that length. Ropes and meeples are
        // counted separately, so their numbers often differ, and 0 leaves an empty JSON array.
        var island = from ropes in Gen.Choose(0, 7).SelectMany(n => Gen.ArrayOf(rope, n))
                     from meeples in Gen.Choose(0, 7).SelectMany(n => Gen.ArrayOf(meeple, n))
                     select $$"""{ "ropes": [ {{string.Join(", ", ropes)}} ], "meeples": [ {{string.Join(", ", meeples)}} ] }""";
        // The flag is spelled out by hand because a C# bool prints as True or False, which JSON
        // does not accept.
        var level = from islands in Gen.Choose(0, 6).SelectMany(n => Gen.ArrayOf(island, n))
                    from tutorial in Gen.Elements(true, false)
                    from a in Gen.Choose(-1, 6)
                    from b in Gen.Choose(-1, 6)
                    select new RandomLevel($$"""
                        { "level": { "LevelID": "R", "isTutorialLevel": {{(tutorial ? "true" : "false")}}, "tutorialStartAnchor": {{a}}, "tutorialEndAnchor": {{b}},
                          "groundColor": "#7BC96F", "bottomColor": "#8A5A3C", "islands": [ {{string.Join(", ", islands)}} ] } }
                        """);
        return level.ToArbitrary();
    }
}

/// <summary>Every loader, fed generated and mutated files, either accepts the file or refuses it with a message that
/// names the file and the field; nothing else escapes. The inputs that once found faults are kept in corpus/ and
/// replayed.</summary>
public sealed class LoaderFuzzTests
{
    static readonly LevelLimits Limits = LevelLimits.From(GameSettings.Default);

    [Property(Arbitrary = new[] { typeof(FuzzInputs) }, MaxTest = 3000)]
    public void AMutatedDataFileIsAcceptedOrRefusedWithItsFileAndField(MutatedFile file)
    {
        Assert.Null(LoaderFuzzer.Check(file.Target, file.Bytes));
    }

    [Property(Arbitrary = new[] { typeof(FuzzInputs) }, MaxTest = 500)]
    public void ALevelOfRandomValuesIsAcceptedOrRefusedWithItsFileAndField(RandomLevel level)
    {
        var result = LevelFileReader.Read("random.json", level.Text, Limits);
        // A random level may happen to be valid, and then there is no message to check. An
        // exception from Read would already have failed the property.
        if (result.IsValid) return;
        Assert.StartsWith("random.json: level refused", result.Error);
        // Every problem line names a field path.
        foreach (var line in result.Error!.Split('\n').Skip(1))
            Assert.True(line.TrimStart().StartsWith("level", StringComparison.Ordinal) || line.Contains("more problems", StringComparison.Ordinal), line);
    }

    /// <summary>
    /// Gives one case per stored file, in name order. Only the file name is passed on, so case
    /// names do not depend on the build folder.
    /// </summary>
    public static TheoryData<string> Corpus()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "robust", "corpus")).Order()) data.Add(Path.GetFileName(f));
        return data;
    }

    /// <summary>
    /// The part of the name before the first dash must spell a FuzzTarget exactly, including case.
    /// A name without a dash or with an unknown prefix throws and fails its case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Corpus))]
    public void AnInputThatOnceFoundAFaultIsNowHandled(string name)
    {
        // Files are named after the loader they were fed to: Level-..., RopeShapes-..., Palette-..., Settings-...
        var target = Enum.Parse<FuzzTarget>(name[..name.IndexOf('-')]);
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "robust", "corpus", name));
        Assert.Null(LoaderFuzzer.Check(target, bytes));
    }

    /// <summary>
    /// The largest float is about 3.4e38, so 1e39 and -3.5e38 are valid JSON numbers that a float
    /// cannot hold, whereas the first two are not JSON at all.
    /// </summary>
    public static TheoryData<string, string> Values => new()
    {
        { "NaN", "NaN" },
        { "infinity", "Infinity" },
        { "beyond the float range", "1e39" },
        { "a huge negative", "-3.5e38" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ANonFiniteOrAbsurdCoordinateDropsOnlyItsRecord(string name, string value)
    {
        var text = Encoding.UTF8.GetString(LoaderFuzzer.SeedFile(FuzzTarget.RopeShapes));
        // Finds the first 0.4 in the seed file, which belongs to record F1-1-0, as the checks
        // below show. The 3 used in the splice is the length of that text.
        int at = text.IndexOf("0.4", StringComparison.Ordinal);
        var warnings = new List<string>();
        var store = RopeShapeFile.Read("shapes.json", Encoding.UTF8.GetBytes(text[..at] + value + text[(at + 3)..]), LoaderFuzzer.ParticleCount, warnings, out var refused);
        // NaN and Infinity are not JSON: the whole file is refused; numbers out of range drop their record.
        if (value is "NaN" or "Infinity") Assert.Contains(warnings, w => w.StartsWith("shapes.json: rope shapes not used: not valid JSON", StringComparison.Ordinal));
        else
        {
            Assert.Equal(new[] { "F1-1-1" }, store.ropePositions.Select(r => r.ropeID).ToArray());
            Assert.Contains("F1-1-0", refused);
        }
        // Holds on both paths: one warning for the whole file or one for the dropped record.
        Assert.True(warnings.Count == 1, name);
    }

    [Theory]
    [InlineData(FuzzTarget.RopeShapes)]
    [InlineData(FuzzTarget.Palette)]
    [InlineData(FuzzTarget.Settings)]
    public void AFiftyMegabyteDataFileIsRefusedByItsSizeInBoundedMemory(FuzzTarget target)
    {
        string folder = Path.Combine(Path.GetTempPath(), "knotless-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string path = Path.Combine(folder, target == FuzzTarget.Settings ? "settings.json" : "data.json");
            using (var fs = File.Create(path)) fs.SetLength(50L << 20);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var warnings = new List<string>();
            // Each loader falls back in its own way: no shapes, the built-in palette, or a
            // settings store that does not save.
            switch (target)
            {
                case FuzzTarget.RopeShapes: Assert.Empty(RopeShapeFile.Load(path, 32, warnings).ropePositions); break;
                case FuzzTarget.Palette: Assert.Equal("built-in palette", PaletteFile.Load(path, warnings).Source); break;
                default:
                    var store = new FileSettingsStore(path);
                    Assert.False(store.Persistent);
                    warnings.AddRange(store.Warnings);
                    break;
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Contains(warnings, w => w.Contains("larger than the", StringComparison.Ordinal));
            // The bound of 40 MB lies below the file's 50 MB, so a loader that read the whole file
            // into memory would exceed it.
            Assert.True(allocated < 40L << 20, $"{allocated} bytes allocated to refuse a 50 MB file");
            // The refused file must keep its length, which shows that the settings store did not
            // write over it.
            Assert.Equal(50L << 20, new FileInfo(path).Length);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
