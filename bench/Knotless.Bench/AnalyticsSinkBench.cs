using BenchmarkDotNet.Attributes;

namespace Knotless.Bench;

/// <summary>
/// Main-thread cost of a burst of 10,000 progression events: the JSONL file sink (queue only; the writer thread does
/// the formatting and disk work) beside an in-memory recording client. The sink must take well under 1 ms for the
/// whole burst and drop nothing below its queue bound.
/// </summary>
[MemoryDiagnoser]
[MinColumn, MaxColumn]
[SimpleJob(warmupCount: 3, iterationCount: 20, invocationCount: 1)]
public class AnalyticsSinkBench
{
    const int Burst = 10_000;
    readonly string[] _labels = new string[Burst];
    string _dir = "";
    JsonlAnalyticsSink? _sink;
    RecordingAnalyticsClient? _recording;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Burst; i++) _labels[i] = AnalyticsManager.LevelLabel(i);
        _dir = Path.Combine(Path.GetTempPath(), "knotless-bench-" + Guid.NewGuid().ToString("N"));
        // One sink for the whole run, as in the game: it lives as long as the window.
        _sink = new JsonlAnalyticsSink(_dir, () => DateTimeOffset.UtcNow, () => Environment.TickCount64);
    }

    [IterationSetup]
    public void StartIteration()
    {
        // Every burst starts with an empty queue and a writer that has gone back to sleep.
        if (!_sink!.Flush(TimeSpan.FromSeconds(30))) throw new InvalidOperationException("the writer did not catch up");
        Thread.Sleep(5);
        _recording = new RecordingAnalyticsClient();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _sink!.Flush(TimeSpan.FromSeconds(30));
        long dropped = _sink.DroppedCount, written = _sink.WrittenCount, accepted = _sink.AcceptedCount;
        _sink.Dispose();
        Console.WriteLine($"// analytics sink: {accepted} accepted, {written} written, {dropped} dropped");
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        if (dropped != 0 || written != accepted) throw new InvalidOperationException("the sink lost events below its bound");
    }

    [Benchmark(Baseline = true)]
    public void RecordingClientBurst()
    {
        var c = _recording!;
        for (int i = 0; i < Burst; i++) c.NewProgressionEvent(ProgressionStatus.Complete, _labels[i], "0");
    }

    [Benchmark]
    public void JsonlSinkBurst()
    {
        var s = _sink!;
        for (int i = 0; i < Burst; i++) s.NewProgressionEvent(ProgressionStatus.Complete, _labels[i], "0");
    }
}
