using System.Globalization;
using System.Text;
using System.Text.Json;

/// <summary>
/// An analytics client that appends one JSON line per progression event to analytics.jsonl in a folder:
/// <c>{"time":"2026-01-02T03:04:05.678Z","status":"start","level":"00012","score":"0"}</c>.
/// Sending only stores the event in a fixed-size single-producer queue; a background thread formats and writes, so a
/// slow disk never stalls a frame. When the queue is full the event is dropped and counted, and the writer logs the
/// count. The file is moved to analytics.1.jsonl (replacing an older one) before it would grow past
/// <see cref="RotateBytes"/>. Sending is for one thread at a time (the main thread).
/// </summary>
public sealed class JsonlAnalyticsSink : IAnalyticsClient, IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const string RotatedFileName = "analytics.1.jsonl";
    public const long RotateBytes = 1L << 20;
    /// <summary>Largest file <see cref="ReadLines"/> reads, in bytes: a file whose rotation failed may pass
    /// <see cref="RotateBytes"/>.</summary>
    public const int MaxReadBytes = 64 << 20;
    public const int DefaultCapacity = 16384;
    /// <summary>Longest sleep of an idle writer before it looks at the queue again.</summary>
    const int IdlePollMilliseconds = 100;
    /// <summary>Pause of a woken writer before it takes the queued events.</summary>
    const int CoalesceMilliseconds = 2;

    readonly struct Entry
    {
        public readonly long Milliseconds;   // monotonic clock when sent
        public readonly ProgressionStatus Status;
        public readonly string Level;
        public readonly string Score;

        public Entry(long milliseconds, ProgressionStatus status, string level, string score)
        {
            Milliseconds = milliseconds;
            Status = status;
            Level = level;
            Score = score;
        }
    }

    /// <summary>The queue cursors, each on its own cache line so the writer's updates do not slow the sender.</summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Explicit, Size = 320)]
    struct Cursors
    {
        [System.Runtime.InteropServices.FieldOffset(64)] public long Tail;         // next free slot (sender)
        [System.Runtime.InteropServices.FieldOffset(72)] public long SeenHead;     // sender's last look at Head
        [System.Runtime.InteropServices.FieldOffset(136)] public long Head;        // next entry to write (writer)
        [System.Runtime.InteropServices.FieldOffset(208)] public int Idle;         // 1 while the writer sleeps
    }

    Cursors _c;
    readonly Entry[] _ring;
    readonly Func<DateTimeOffset> _now;
    readonly Func<long> _monotonic;
    readonly Action<string>? _log;
    readonly Thread _thread;
    readonly ManualResetEventSlim _wake = new(false);
    readonly ManualResetEventSlim _gate = new(true);
    long _flushed;     // entries written and flushed to the file
    long _dropped;     // entries refused because the queue was full
    long _failed;      // entries lost to write errors
    volatile bool _stopping;
    bool _disposed;

    /// <param name="folder">Folder of the file; created when missing.</param>
    /// <param name="now">Wall clock for the event times (the host passes the system clock); read by the writer.</param>
    /// <param name="monotonicMilliseconds">A cheap monotonic clock in milliseconds (the host passes
    /// <c>Environment.TickCount64</c>); read once per event by the sender. An event's time is the wall clock when it
    /// is written, less the event's age on this clock.</param>
    /// <param name="log">Receives diagnostic lines (dropped events, write errors); called from the writer thread.</param>
    /// <param name="capacity">Most events waiting to be written.</param>
    public JsonlAnalyticsSink(string folder, Func<DateTimeOffset> now, Func<long> monotonicMilliseconds,
        Action<string>? log = null, int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        _now = now;
        _monotonic = monotonicMilliseconds;
        _log = log;
        _ring = new Entry[capacity];
        // Touch the whole queue now, so the first burst does not pay for the memory pages on the main thread.
        for (int i = 0; i < _ring.Length; i += 64) _ring[i] = new Entry(0, ProgressionStatus.Start, "", "");
        Array.Clear(_ring);
        _thread = new Thread(WriterLoop) { IsBackground = true, Name = "analytics-writer" };
        _thread.Start();
    }

    public string Folder { get; }
    public string FilePath { get; }
    public int Capacity => _ring.Length;
    /// <summary>Events refused because the queue was full.</summary>
    public long DroppedCount => Interlocked.Read(ref _dropped);
    /// <summary>Events lost because the file could not be written.</summary>
    public long FailedCount => Interlocked.Read(ref _failed);
    /// <summary>Events written to the file and flushed.</summary>
    public long WrittenCount => Interlocked.Read(ref _flushed);
    /// <summary>Events accepted so far.</summary>
    public long AcceptedCount => Volatile.Read(ref _c.Tail);

    public void Initialize() { }

    public void NewProgressionEvent(ProgressionStatus status, string progression01, string progression02)
    {
        if (_disposed) return;
        long tail = _c.Tail;
        // The writer's cursor is read only when the queue looks full, so a steady stream of sends touches no line
        // the writer thread keeps changing.
        if (tail - _c.SeenHead >= _ring.Length && tail - (_c.SeenHead = Volatile.Read(ref _c.Head)) >= _ring.Length)
        {
            Interlocked.Increment(ref _dropped);
        }
        else
        {
            _ring[tail % _ring.Length] = new Entry(_monotonic(), status, progression01, progression02);
            Volatile.Write(ref _c.Tail, tail + 1);
        }
        // Wake a sleeping writer. A wake missed in a race with the writer falling asleep only delays the write until
        // its next periodic look.
        if (Volatile.Read(ref _c.Idle) == 1 && Interlocked.CompareExchange(ref _c.Idle, 0, 1) == 1) _wake.Set();
    }

    /// <summary>Waits until every accepted event is on disk, or the timeout passes; true when all are.</summary>
    public bool Flush(TimeSpan timeout)
    {
        long target = Volatile.Read(ref _c.Tail);
        var until = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        while (Interlocked.Read(ref _flushed) + Interlocked.Read(ref _failed) < target)
        {
            if (Environment.TickCount64 > until) return false;
            _wake.Set();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Holds the writer (tests use it to fill the queue deterministically).</summary>
    internal void PauseWriter() => _gate.Reset();
    internal void ResumeWriter() => _gate.Set();

    /// <summary>Writes what is queued, stops the writer thread and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stopping = true;
        _gate.Set();
        _wake.Set();
        _thread.Join(TimeSpan.FromSeconds(5));
    }

    void WriterLoop()
    {
        FileStream? stream = null;
        long length = 0;   // bytes in the current file, counted here rather than asked of the file system per line
        long reportedDrops = 0;
        bool reportedError = false, reportedRotation = false;
        var line = new MemoryStream(128);
        var batch = new MemoryStream(4096);   // the lines of one write
        long batched = 0;                     // entries in it
        using var json = new Utf8JsonWriter(line);
        try
        {
            while (true)
            {
                _gate.Wait();
                long head = _c.Head;
                long tail = Volatile.Read(ref _c.Tail);
                if (head == tail)
                {
                    long drops = Interlocked.Read(ref _dropped);
                    if (drops != reportedDrops)
                    {
                        _log?.Invoke(string.Create(CultureInfo.InvariantCulture,
                            $"{FileName}: queue full, {drops - reportedDrops} analytics events dropped ({drops} in all)"));
                        reportedDrops = drops;
                    }
                    if (_stopping) break;
                    _wake.Reset();
                    Interlocked.Exchange(ref _c.Idle, 1);
                    if (Volatile.Read(ref _c.Tail) != head) { Interlocked.Exchange(ref _c.Idle, 0); continue; }
                    _wake.Wait(IdlePollMilliseconds);
                    Interlocked.Exchange(ref _c.Idle, 0);
                    continue;
                }

                // Let a burst finish before reading it: a writer that chases the sender shares cache lines of the
                // queue with it and slows every send.
                if (!_stopping)
                {
                    Thread.Sleep(CoalesceMilliseconds);
                    tail = Volatile.Read(ref _c.Tail);
                }
                // The file's length decides where it is rotated, so it is opened before the first line is placed.
                if (stream is null) TryOpen(ref stream, ref length, ref reportedError);
                long wallNow = _now().UtcTicks, monoNow = _monotonic();
                for (long i = head; i < tail; i++)
                {
                    ref Entry e = ref _ring[i % _ring.Length];
                    line.SetLength(0);
                    json.Reset(line);
                    Format(json, e, wallNow - (monoNow - e.Milliseconds) * TimeSpan.TicksPerMillisecond);
                    json.Flush();
                    line.WriteByte((byte)'\n');
                    e = default;   // let the label strings go
                    // The file is moved aside before the line that would take it past the bound.
                    if (stream is not null && length + batch.Length > 0 && length + batch.Length + line.Length > RotateBytes)
                    {
                        WriteBatch(ref stream, ref length, batch, ref batched, ref reportedError);
                        Rotate(ref stream, ref length, ref reportedRotation);
                        TryOpen(ref stream, ref length, ref reportedError);
                    }
                    batch.Write(line.GetBuffer(), 0, (int)line.Length);
                    batched++;
                }
                WriteBatch(ref stream, ref length, batch, ref batched, ref reportedError);
                Volatile.Write(ref _c.Head, tail);
            }
        }
        finally
        {
            Close(ref stream);
        }
    }

    /// <summary>Appends the batched lines in one write and empties the batch. A write that fails (a full disk, a
    /// folder gone) loses the batch's events, with one log line until a write succeeds again, and cuts the file back
    /// to its last whole line, so it never ends in half an event.</summary>
    void WriteBatch(ref FileStream? stream, ref long length, MemoryStream batch, ref long batched, ref bool reportedError)
    {
        if (batched == 0) return;
        long count = batched;
        batched = 0;
        try
        {
            stream ??= Open(out length);
            stream.Write(batch.GetBuffer(), 0, (int)batch.Length);
            length += batch.Length;
            Interlocked.Add(ref _flushed, count);
            if (reportedError) _log?.Invoke($"{FilePath}: analytics events are written again");
            reportedError = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (stream is not null)
            {
                try { stream.SetLength(length); }
                catch (Exception cut) when (cut is IOException or UnauthorizedAccessException or NotSupportedException) { }
            }
            Close(ref stream);
            Interlocked.Add(ref _failed, count);
            if (!reportedError) _log?.Invoke($"{FilePath}: cannot write analytics events ({ex.Message}); events are lost until it can");
            reportedError = true;
        }
        finally
        {
            batch.SetLength(0);
        }
    }

    /// <summary>Moves the full file to <see cref="RotatedFileName"/> (replacing an older one); the next write starts
    /// a new file. A move that fails is logged once, and the writes go on appending to the same file.</summary>
    void Rotate(ref FileStream? stream, ref long length, ref bool reported)
    {
        Close(ref stream);
        length = 0;
        try
        {
            File.Move(FilePath, Path.Combine(Folder, RotatedFileName), overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!reported) _log?.Invoke($"{FilePath}: cannot move it to {RotatedFileName} ({ex.Message}); the file goes on growing");
            reported = true;
        }
    }

    /// <summary>Opens the file when it can be; otherwise logs why like a failed write (once) and leaves it closed.</summary>
    void TryOpen(ref FileStream? stream, ref long length, ref bool reportedError)
    {
        if (stream is not null) return;
        try { stream = Open(out length); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            length = 0;
            if (!reportedError) _log?.Invoke($"{FilePath}: cannot write analytics events ({ex.Message}); events are lost until it can");
            reportedError = true;
        }
    }

    static void Close(ref FileStream? stream)
    {
        // Unbuffered, so closing writes nothing; a failure to close loses nothing either.
        try { stream?.Dispose(); }
        catch (IOException) { }
        stream = null;
    }

    /// <summary>Opens the file for appending, unbuffered: a line that cannot be written is never kept to be tried
    /// again by a later flush or close. Refuses anything but a regular file (a link to a device; a pipe, which would
    /// block the writer until a reader came).</summary>
    FileStream Open(out long length)
    {
        Directory.CreateDirectory(Folder);
        if (BoundedFile.NotRegularFile(FilePath) is { } why) throw new IOException(why);
        var fs = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 0);
        length = fs.Seek(0, SeekOrigin.End);
        return fs;
    }

    static void Format(Utf8JsonWriter json, in Entry e, long utcTicks)
    {
        json.WriteStartObject();
        json.WriteString("time", new DateTime(Math.Max(0L, utcTicks), DateTimeKind.Utc).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        json.WriteString("status", e.Status == ProgressionStatus.Start ? "start" : "complete");
        json.WriteString("level", e.Level);
        json.WriteString("score", e.Score);
        json.WriteEndObject();
    }

    /// <summary>Reads the file's lines back as (time, status, level, score), for tests and tools; none when there is
    /// no file.</summary>
    /// <exception cref="IOException">The file is refused by <see cref="BoundedFile.TryRead"/> (not a regular file,
    /// larger than <see cref="MaxReadBytes"/>, unreadable).</exception>
    public static List<(string Time, string Status, string Level, string Score)> ReadLines(string path)
    {
        var list = new List<(string, string, string, string)>();
        if (!File.Exists(path) && !Directory.Exists(path)) return list;
        if (BoundedFile.TryRead(path, MaxReadBytes, out var bytes) is { } why) throw new IOException($"{path}: {why}");
        foreach (var l in Encoding.UTF8.GetString(bytes).Split('\n'))
        {
            if (l.Length == 0) continue;
            using var doc = JsonDocument.Parse(l);
            var r = doc.RootElement;
            list.Add((r.GetProperty("time").GetString() ?? "", r.GetProperty("status").GetString() ?? "",
                      r.GetProperty("level").GetString() ?? "", r.GetProperty("score").GetString() ?? ""));
        }
        return list;
    }
}
