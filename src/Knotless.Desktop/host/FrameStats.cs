using System.Diagnostics;
using System.Globalization;

namespace Knotless.Desktop.Host;

/// <summary>Collects per-frame timings and allocations for --measure; arrays are sized up front. Besides the
/// measured (steady) frames it keeps the worst frame and the worst update of every frame after the first, warm-up
/// and level loads included, and of the frames while a level loads, so a stall shows.</summary>
public sealed class FrameStats
{
    readonly double[] _update, _draw, _total;
    readonly long[] _allocUpdate, _allocDraw;
    int _n;
    Worst _all, _loading;

    /// <summary>The longest frame and the longest update of a run of frames, with the frames they were.</summary>
    struct Worst
    {
        public int Frames;
        public double FrameMs, UpdateMs;
        public long FrameAt, UpdateAt;
        public double FrameGameSeconds;

        public void Add(long frame, double gameSeconds, double updateMs, double totalMs)
        {
            Frames++;
            if (totalMs > FrameMs) { FrameMs = totalMs; FrameAt = frame; FrameGameSeconds = gameSeconds; }
            if (updateMs > UpdateMs) { UpdateMs = updateMs; UpdateAt = frame; }
        }
    }

    public FrameStats(int capacity)
    {
        _update = new double[capacity]; _draw = new double[capacity]; _total = new double[capacity];
        _allocUpdate = new long[capacity]; _allocDraw = new long[capacity];
    }

    public int Count => _n;

    public void Add(double updateMs, double drawMs, double totalMs, long allocUpdate, long allocDraw)
    {
        // Samples beyond the capacity are dropped silently, so the figures cover the earliest
        // ones.
        if (_n >= _total.Length) return;
        _update[_n] = updateMs; _draw[_n] = drawMs; _total[_n] = totalMs;
        _allocUpdate[_n] = allocUpdate; _allocDraw[_n] = allocDraw;
        _n++;
    }

    /// <summary>Counts frame <paramref name="frame"/> (1 for the first) towards the worst frame and update: its
    /// engine update (the scene's frame) and whole frame (update and drawing) in milliseconds, the game time at its
    /// end, and whether a level was loading. The first frame, which starts the game, is left out.</summary>
    public void Watch(long frame, double gameSeconds, double updateMs, double totalMs, bool loading)
    {
        if (frame <= 1) return;
        _all.Add(frame, gameSeconds, updateMs, totalMs);
        if (loading) _loading.Add(frame, gameSeconds, updateMs, totalMs);
    }

    /// <summary>The worst-frame lines of the report.</summary>
    public string WorstReport()
    {
        var ci = CultureInfo.InvariantCulture;
        string all = string.Create(ci,
            $"measure: worst frame {_all.FrameMs:F1} ms (frame {_all.FrameAt}, game time {_all.FrameGameSeconds:F2} s) | worst update {_all.UpdateMs:F1} ms (frame {_all.UpdateAt}) | over {_all.Frames} frames after the first, loading included");
        if (_loading.Frames == 0) return all + "\nmeasure: no level loaded after the first frame";
        return all + string.Create(ci,
            $"\nmeasure: while a level loads: worst frame {_loading.FrameMs:F1} ms (frame {_loading.FrameAt}) | worst update {_loading.UpdateMs:F1} ms (frame {_loading.UpdateAt}) | over {_loading.Frames} frames");
    }

    static (double mean, double p99) Summary(double[] values, int n)
    {
        // Without samples the mean would be 0/0 and the clamp below would throw, its upper bound
        // being -1.
        if (n == 0) return (0, 0);
        // Sorting a copy leaves the samples in frame order and keeps unfilled slots out.
        var copy = new double[n];
        Array.Copy(values, copy, n);
        Array.Sort(copy);
        double sum = 0;
        foreach (var v in copy) sum += v;
        // Nearest-rank percentile: 600 samples give rank 594, index 593; 10 samples give index 9,
        // the slowest frame.
        int idx = Math.Clamp((int)Math.Ceiling(n * 0.99) - 1, 0, n - 1);
        return (sum / n, copy[idx]);
    }

    /// <summary>The process's resident memory now and at its peak (Linux's VmRSS and VmHWM), in bytes; elsewhere the
    /// working set for both.</summary>
    static (long Now, long Peak) ReadRssBytes()
    {
        long now = Environment.WorkingSet, peak = now;
        if (BoundedFile.TryRead("/proc/self/status", 1 << 16, out var bytes) is not null) return (now, peak);
        foreach (var line in System.Text.Encoding.ASCII.GetString(bytes).Split('\n'))
        {
            bool rss = line.StartsWith("VmRSS:", StringComparison.Ordinal), hwm = line.StartsWith("VmHWM:", StringComparison.Ordinal);
            if (!rss && !hwm) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long kib)) continue;
            if (rss) now = kib * 1024; else peak = kib * 1024;
        }
        return (now, Math.Max(now, peak));
    }

    public string Report(int width, int height, double firstFrameMs, string sceneName, bool capped)
    {
        var (um, up) = Summary(_update, _n);
        var (dm, dp) = Summary(_draw, _n);
        var (tm, tp) = Summary(_total, _n);
        long au = 0, ad = 0;
        int allocating = 0;
        for (int i = 0; i < _n; i++)
        {
            au += _allocUpdate[i]; ad += _allocDraw[i];
            if (_allocUpdate[i] + _allocDraw[i] > 0) allocating++;
        }
        var (rss, peak) = ReadRssBytes();
        double rssMiB = rss / (1024.0 * 1024.0), peakMiB = peak / (1024.0 * 1024.0);
        var ci = CultureInfo.InvariantCulture;
        return string.Create(ci,
            $"measure: scene={sceneName} size={width}x{height} frames={_n} pacing={(capped ? "capped 60" : "uncapped")}\n" +
            $"measure: frame mean {tm:F2} ms p99 {tp:F2} ms | update mean {um:F2} ms p99 {up:F2} ms | draw mean {dm:F2} ms p99 {dp:F2} ms\n" +
            $"measure: first frame {firstFrameMs:F0} ms after process start | RSS {rssMiB:F1} MiB | peak RSS {peakMiB:F1} MiB | " +
            $"allocated per frame: update {(double)au / Math.Max(1, _n):F1} B, draw {(double)ad / Math.Max(1, _n):F1} B ({allocating} of {_n} frames allocated)");
    }

    /// <summary>Milliseconds since this process started.</summary>
    public static double SinceProcessStart()
    {
        using var p = Process.GetCurrentProcess();
        // StartTime is local time, so it is compared with Now, not UtcNow.
        return (DateTime.Now - p.StartTime).TotalMilliseconds;
    }
}
