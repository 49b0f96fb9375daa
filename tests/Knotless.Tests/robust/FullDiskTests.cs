using Knotless.Engine;
using Knotless.Generator;
using Knotless.Tests.Progress;

namespace Knotless.Tests.Robust;

/// <summary>The writers of the game and its tools against a disk with no byte left (a small tmpfs, filled): each
/// says once what it could not write, and no file that was there is replaced by a worse one or left half-written.
/// Skipped with the reason where no small file system can be mounted.</summary>
public sealed class FullDiskTests : IDisposable
{
    readonly TempFolder _dir = new();

    public FullDiskTests() => EventHubs.ResetAll();

    public void Dispose()
    {
        EventHubs.ResetAll();
        _dir.Dispose();
    }

    /// <summary>A small file system of its own; the test is skipped with the reason when none can be mounted.</summary>
    public static SmallDisk Disk(int kilobytes = 64)
    {
        var disk = SmallDisk.TryCreate(kilobytes, out string why);
        if (disk is null) Assert.Skip($"full disk: {why}");
        return disk;
    }

    [Fact]
    public void TheAnalyticsSinkLosesEventsWithOneWarningAndNeverLeavesHalfALine()
    {
        using var disk = Disk();
        string path = Path.Combine(disk.Path, JsonlAnalyticsSink.FileName);
        // A file that ends 30 bytes short of its last page: the next line starts there and runs out of room midway.
        string first = "{\"time\":\"2026-01-02T03:04:05.678Z\",\"status\":\"start\",\"level\":\"00001\",\"score\":\"0\"}";
        File.WriteAllText(path, first + new string(' ', 4096 - 30 - first.Length - 1) + "\n");
        long before = new FileInfo(path).Length;
        string filler = disk.Fill();
        var log = new List<string>();
        using var sink = new JsonlAnalyticsSink(disk.Path, () => DateTimeOffset.UnixEpoch, () => 0, l => { lock (log) log.Add(l); });

        sink.PauseWriter();
        for (int i = 0; i < 3; i++) sink.NewProgressionEvent(ProgressionStatus.Complete, "00002", "900");
        sink.ResumeWriter();
        Assert.True(sink.Flush(TimeSpan.FromSeconds(10)));
        sink.NewProgressionEvent(ProgressionStatus.Start, "00003", "0");
        Assert.True(sink.Flush(TimeSpan.FromSeconds(10)));

        Assert.Equal((4L, 0L), (sink.FailedCount, sink.WrittenCount));
        Assert.Equal(before, new FileInfo(path).Length);
        lock (log) Assert.Single(log);
        Assert.Contains("No space left", log[0]);

        // Room again: the next event is written after the whole lines that were there.
        File.Delete(filler);
        sink.NewProgressionEvent(ProgressionStatus.Start, "00004", "0");
        Assert.True(sink.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { "00001", "00004" }, JsonlAnalyticsSink.ReadLines(path).Select(l => l.Level));
    }

    /// <summary>Each writer of a file a tool makes, given the target; returns why it was not written, or null.</summary>
    public static TheoryData<string> Writers => new() { "level file", "rope-shape file", "captured rope shapes", "level table" };

    static string? Write(string writer, string target, string levelsFolder)
    {
        var level = LevelFileReader.ReadFile(Path.Combine(levelsFolder, "002.json"), LevelLimits.From(GameSettings.Default)).Level!.level;
        // More than a page of text: written in place, it could not even reuse the space of the file it cut short.
        var shapes = new RopePositionsSO();
        var points = new List<Vec3>();
        for (int i = 0; i < 400; i++) points.Add(new Vec3(i * 0.01f, 0.5f, 2 - i * 0.003f));
        shapes.StoreData(new RopeParticlePosition("L002-1-0", points));
        switch (writer)
        {
            case "level file": return LevelFileWriter.Save(level, target);
            case "rope-shape file": return RopeShapeFile.Save(target, shapes);
            case "captured rope shapes": return RopeShapeExporter.Save(shapes, target);
            default:
                var errors = new StringWriter();
                int code = LevelTable.Run([LevelTable.Option, target, "--levels", levelsFolder], TextWriter.Null, errors);
                return code == 0 ? null : errors.ToString();
        }
    }

    [Theory]
    [MemberData(nameof(Writers))]
    public void AToolsWriterOnAFullDiskKeepsTheOldFileWholeAndSaysWhy(string writer)
    {
        using var disk = Disk();
        string levels = Path.Combine(_dir.Path, "levels");
        Directory.CreateDirectory(levels);
        File.Copy(Path.Combine(GameContent.ShippedAssetsFolder, "levels", "002.json"), Path.Combine(levels, "002.json"));
        string target = Path.Combine(disk.Path, "out.json");
        byte[] old = new byte[100];
        Array.Fill(old, (byte)'o');
        File.WriteAllBytes(target, old);
        disk.Fill();

        string? why = Write(writer, target, levels);

        Assert.NotNull(why);
        Assert.Contains("No space left", why);
        Assert.Equal(old, File.ReadAllBytes(target));
        Assert.Empty(Directory.GetFiles(disk.Path, "*" + AtomicFile.TempMarker + "*"));
    }

    [Fact]
    public void GeneratingLevelsOntoAFullDiskStopsWithOneLineAndWritesNoHalfFile()
    {
        using var disk = Disk();
        disk.Fill();
        var output = new StringWriter();

        int code = GenerateLevelsCommand.Run(new GenerateLevelsCommand.Request(1, disk.Path, 1, 1), output);

        Assert.Equal(1, code);
        Assert.Single(output.ToString().Split('\n'), l => l.StartsWith("L001: not written:", StringComparison.Ordinal) && l.Contains("No space left", StringComparison.Ordinal));
        Assert.Equal(["filler"], Directory.GetFileSystemEntries(disk.Path).Select(Path.GetFileName));
    }
}
