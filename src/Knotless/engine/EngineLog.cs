namespace Knotless.Engine;

/// <summary>Severity of an engine log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>One engine log line.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>The engine log: lines are kept in memory for tests and mirrored to an optional sink.</summary>
public sealed class EngineLog
{
    readonly List<LogEntry> _entries = new();
    readonly object _gate = new();

    /// <summary>Called for every line (the desktop host prints them). May be null.</summary>
    public Action<LogEntry>? Sink { get; set; }

    /// <summary>Most lines kept in memory; older ones are dropped first.</summary>
    public int Capacity { get; set; } = 10_000;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var e = new LogEntry(level, message);
        lock (_gate)
        {
            if (_entries.Count >= Capacity) _entries.RemoveRange(0, Math.Max(1, Capacity / 10));
            _entries.Add(e);
        }
        Sink?.Invoke(e);
    }

    /// <summary>Snapshot of the kept lines, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries { get { lock (_gate) return _entries.ToArray(); } }

    /// <summary>Number of kept lines equal to <paramref name="message"/> (any level).</summary>
    public int Count(string message)
    {
        int n = 0;
        lock (_gate) foreach (var e in _entries) if (e.Message == message) n++;
        return n;
    }

    public bool Contains(string fragment)
    {
        lock (_gate) foreach (var e in _entries) if (e.Message.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Clear() { lock (_gate) _entries.Clear(); }
}
