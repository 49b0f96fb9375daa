/// <summary>An analytics client that keeps every call in memory, in order (tests and headless runs).</summary>
public sealed class RecordingAnalyticsClient : IAnalyticsClient
{
    /// <summary>One recorded progression event.</summary>
    public readonly record struct ProgressionEvent(ProgressionStatus Status, string Progression01, string Progression02);

    readonly List<ProgressionEvent> _events = new();

    public int InitializeCount { get; private set; }
    public IReadOnlyList<ProgressionEvent> Events => _events;

    public void Initialize() => InitializeCount++;

    public void NewProgressionEvent(ProgressionStatus status, string progression01, string progression02) =>
        _events.Add(new ProgressionEvent(status, progression01, progression02));

    public void Clear() => _events.Clear();
}
