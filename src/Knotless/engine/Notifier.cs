namespace Knotless.Engine;

/// <summary>
/// A typed notification with recorded subscriptions. Handlers run in the order they subscribed. A handler that
/// subscribes or unsubscribes while the notification is being raised takes effect from the next raise. Raising
/// allocates nothing; subscribing copies the handler list.
/// </summary>
public sealed class Notifier<T> : ISubscriptionSource
{
    Action<T>[] _handlers = Array.Empty<Action<T>>();

    /// <summary>Number of handlers subscribed.</summary>
    public int HandlerCount => _handlers.Length;

    /// <summary>Subscribes <paramref name="handler"/> and records it in <paramref name="owner"/>, whose
    /// <see cref="Subscriptions.UnsubscribeAll"/> removes it again.</summary>
    public void Subscribe(Subscriptions owner, Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(handler);
        var next = new Action<T>[_handlers.Length + 1];
        _handlers.CopyTo(next, 0);
        next[^1] = handler;
        _handlers = next;
        owner.Record(this, handler);
    }

    /// <inheritdoc/>
    public void Unsubscribe(Delegate handler)
    {
        int at = Array.IndexOf(_handlers, handler);
        if (at < 0) return;
        var next = new Action<T>[_handlers.Length - 1];
        Array.Copy(_handlers, 0, next, 0, at);
        Array.Copy(_handlers, at + 1, next, at, _handlers.Length - at - 1);
        _handlers = next;
    }

    /// <summary>Calls every subscribed handler with <paramref name="value"/>; only the game itself raises.</summary>
    internal void Raise(T value)
    {
        var handlers = _handlers;
        for (int i = 0; i < handlers.Length; i++) handlers[i](value);
    }
}
