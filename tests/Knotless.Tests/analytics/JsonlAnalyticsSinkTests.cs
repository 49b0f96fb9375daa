/*
 * Runs JsonlAnalyticsSink against real files in a temporary folder and reads them back to check
 * content, order, rotation, drops and write failures. Events enter a bounded queue and a writer
 * puts them in the file later, so tests call Flush before reading. PauseWriter holds the writer
 * back where a test needs a known batch or a full queue. The last test checks how DataDirectory
 * picks its folder from environment variables.
 */
namespace Knotless.Tests.Analytics;

public sealed class JsonlAnalyticsSinkTests : IDisposable
{
    static readonly DateTimeOffset T0 = new(2026, 3, 4, 5, 6, 7, 890, TimeSpan.Zero);
    /// <summary>
    /// A fresh name for each instance keeps tests from seeing each other's files.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "knotless-analytics-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The sink's log callback may run on another thread, so every access to this list takes its
    /// lock.
    /// </summary>
    readonly List<string> _log = new();

    public void Dispose()
    {
        // Cleanup is best effort. A folder that was never created, as in the data folder test,
        // raises DirectoryNotFoundException, which is an IOException.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    JsonlAnalyticsSink Sink(int capacity = JsonlAnalyticsSink.DefaultCapacity, string? folder = null)
    {
        // The wall clock stands still; the monotonic clock ticks one millisecond per reading.
        long n = 0;
        return new JsonlAnalyticsSink(folder ?? _dir, () => T0, () => Interlocked.Increment(ref n), l => { lock (_log) _log.Add(l); }, capacity);
    }

    [Fact]
    public void EachEventBecomesOneJsonLineInOrder()
    {
        using (var sink = Sink())
        {
            sink.PauseWriter();   // both events are written in one batch, 2 ms and 1 ms after they were sent
            sink.NewProgressionEvent(ProgressionStatus.Start, "00000", "0");
            sink.NewProgressionEvent(ProgressionStatus.Complete, "00012", "35");
            sink.ResumeWriter();
            Assert.True(sink.Flush(TimeSpan.FromSeconds(10)));
        }
        var lines = JsonlAnalyticsSink.ReadLines(Path.Combine(_dir, "analytics.jsonl"));
        // The sends read the monotonic clock as 1 and 2 and the batch reads it as 3, at wall time
        // .890. Each stamp is the wall time less the event's age: 890 - (3 - 1) = 888 and 890 - (3
        // - 2) = 889.
        Assert.Equal(new[]
        {
            ("2026-03-04T05:06:07.888Z", "start", "00000", "0"),
            ("2026-03-04T05:06:07.889Z", "complete", "00012", "35"),
        }, lines);
        // The raw count shows that the file holds nothing besides the two parsed lines.
        Assert.Equal(2, File.ReadAllLines(Path.Combine(_dir, "analytics.jsonl")).Length);
    }

    [Fact]
    public void ANewRunAppendsAndRotatesAFileThatIsAlreadyNearlyFull()
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, JsonlAnalyticsSink.FileName);
        // RotateBytes - 10 characters and a newline make RotateBytes - 9 bytes. The 9 bytes left
        // cannot hold an event line, so the first event forces a rotation.
        File.WriteAllText(path, new string('x', (int)JsonlAnalyticsSink.RotateBytes - 10) + "\n");
        using (var sink = Sink())
        {
            sink.NewProgressionEvent(ProgressionStatus.Start, "00001", "0");
            Assert.True(sink.Flush(TimeSpan.FromSeconds(10)));
        }
        using (var sink = Sink())
        {
            sink.NewProgressionEvent(ProgressionStatus.Start, "00002", "0");
            Assert.True(sink.Flush(TimeSpan.FromSeconds(10)));
        }
        // The old file was moved whole, with no event added; the second sink then appended to the
        // file the first one had begun.
        Assert.Equal(JsonlAnalyticsSink.RotateBytes - 9, new FileInfo(Path.Combine(_dir, JsonlAnalyticsSink.RotatedFileName)).Length);
        Assert.Equal(new[] { "00001", "00002" }, JsonlAnalyticsSink.ReadLines(path).Select(l => l.Level));
    }

    [Fact]
    public void ABurstBelowTheQueueBoundLosesNothing()
    {
        // The queue has room for all 10,000 events even if the writer takes none out meanwhile, so
        // the result does not depend on its speed.
        using var sink = Sink(capacity: 16384);
        for (int i = 0; i < 10_000; i++) sink.NewProgressionEvent(ProgressionStatus.Start, AnalyticsManager.LevelLabel(i), "0");
        Assert.True(sink.Flush(TimeSpan.FromSeconds(30)));

        Assert.Equal(0, sink.DroppedCount);
        var lines = JsonlAnalyticsSink.ReadLines(sink.FilePath);
        Assert.Equal(10_000, lines.Count);
        for (int i = 0; i < lines.Count; i++) Assert.Equal(AnalyticsManager.LevelLabel(i), lines[i].Level);
    }

    [Fact]
    public void AFullQueueDropsEventsAndLogsTheCount()
    {
        using var sink = Sink(capacity: 8);
        sink.PauseWriter();
        for (int i = 0; i < 20; i++) sink.NewProgressionEvent(ProgressionStatus.Start, AnalyticsManager.LevelLabel(i), "0");
        // With the writer paused, the queue takes the first 8 events and turns away the other 20 -
        // 8 = 12. The newest are lost, so the file later holds levels 0 to 7.
        Assert.Equal(12, sink.DroppedCount);
        sink.ResumeWriter();
        Assert.True(sink.Flush(TimeSpan.FromSeconds(10)));
        // The drop message is waited for separately, as the test does not count on Flush having
        // delivered it.
        Assert.True(SpinWait.SpinUntil(() => { lock (_log) return _log.Count > 0; }, TimeSpan.FromSeconds(10)));

        var lines = JsonlAnalyticsSink.ReadLines(sink.FilePath);
        Assert.Equal(Enumerable.Range(0, 8).Select(AnalyticsManager.LevelLabel), lines.Select(l => l.Level));
        lock (_log) Assert.Contains(_log, l => l.Contains("12 analytics events dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void TheFileIsRotatedBeforeItPassesOneMebibyte()
    {
        const int events = 16_000;   // about 1.3 MiB of lines
        using (var sink = Sink())
        {
            for (int i = 0; i < events; i++) sink.NewProgressionEvent(ProgressionStatus.Complete, AnalyticsManager.LevelLabel(i), "123");
            Assert.True(sink.Flush(TimeSpan.FromSeconds(30)));
        }
        var current = Path.Combine(_dir, JsonlAnalyticsSink.FileName);
        var rotated = Path.Combine(_dir, JsonlAnalyticsSink.RotatedFileName);
        // Rotation comes when the next line would not fit, so the full file ends less than one
        // line short of the limit; 200 bytes is more than a line takes.
        Assert.InRange(new FileInfo(rotated).Length, JsonlAnalyticsSink.RotateBytes - 200, JsonlAnalyticsSink.RotateBytes);
        Assert.InRange(new FileInfo(current).Length, 1, JsonlAnalyticsSink.RotateBytes);

        // The rotated file holds the older events and so comes first. About 1.3 MiB needs just one
        // rotation, so the two files together must hold the whole sequence.
        var all = JsonlAnalyticsSink.ReadLines(rotated).Concat(JsonlAnalyticsSink.ReadLines(current)).Select(l => l.Level).ToList();
        Assert.Equal(Enumerable.Range(0, events).Select(AnalyticsManager.LevelLabel), all);
    }

    [Fact]
    public void AnUnwritableFolderLosesEventsWithOneLogLineAndNeverThrows()
    {
        Directory.CreateDirectory(_dir);
        string blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "x");
        // A plain file stands where the folder should be, so the sink cannot create or open
        // anything below it. Each of the five events counts as failed, but only one log line names
        // the path.
        using var sink = Sink(folder: blocker);
        for (int i = 0; i < 5; i++) sink.NewProgressionEvent(ProgressionStatus.Start, "00000", "0");
        Assert.True(sink.Flush(TimeSpan.FromSeconds(10)));

        Assert.Equal(5, sink.FailedCount);
        lock (_log) Assert.Single(_log, l => l.Contains(blocker, StringComparison.Ordinal));
    }

    /// <summary>
    /// KNOTLESS_DATA_DIR wins and is used as it stands, while the other two get a knotless
    /// subfolder. An empty value counts as unset, as the second row shows.
    /// </summary>
    [Theory]
    [InlineData("/own", "/xdg", "/home/u", "/own")]
    [InlineData("", "/xdg", "/home/u", "/xdg/knotless")]
    [InlineData(null, null, "/home/u", "/home/u/.local/share/knotless")]
    public void DataFolderIsTheSettingsStoresFolder(string? own, string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["KNOTLESS_DATA_DIR"] = own, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataDirectory.Resolve(k => env.GetValueOrDefault(k)));
    }
}
