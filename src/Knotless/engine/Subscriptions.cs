namespace Knotless.Engine;

/// <summary>
/// The subscriptions one listener made, recorded as they are made so that one call removes them all (typically in
/// the listener's <c>OnDisable</c>). Subscribing through a record replaces hand-paired <c>+=</c> and <c>-=</c>: a
/// listener cannot forget one of its removals.
/// </summary>
public sealed class Subscriptions
{
    readonly List<(ISubscriptionSource Source, Delegate Handler)> _entries = new();

    /// <summary>Number of subscriptions still held.</summary>
    public int Count => _entries.Count;

    /// <summary>Records that <paramref name="handler"/> was subscribed to <paramref name="source"/>.</summary>
    public void Record(ISubscriptionSource source, Delegate handler) => _entries.Add((source, handler));

    /// <summary>Removes every recorded subscription from its source, newest first, and forgets them.</summary>
    public void UnsubscribeAll()
    {
        for (int i = _entries.Count - 1; i >= 0; i--) _entries[i].Source.Unsubscribe(_entries[i].Handler);
        _entries.Clear();
    }
}
