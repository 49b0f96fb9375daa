namespace Knotless.Engine;

/// <summary>
/// The handler lists behind static event hubs, one list per numbered slot. Every scene owns one table, so games that
/// run side by side (tests, a demo beside the game) never hear one another; a static hub reaches the table that is
/// <see cref="Current"/> on the calling flow. A list is an immutable delegate: adding appends, removing drops the last
/// equal entry, both as compare-and-swap retries so no concurrent change is lost, and a raise calls the list it read.
/// </summary>
public sealed class EventTable
{
    /// <summary>The number of slots of every table; a slot number must be below it.</summary>
    public const int Capacity = 64;

    static readonly AsyncLocal<EventTable?> s_current = new();
    // Reached only by a flow that neither made a scene nor reset its hubs (a hub used on its own).
    static readonly EventTable s_unowned = new();

    readonly Slot[] _slots = new Slot[Capacity];
    // The scene whose hubs these are; null while the table waits for a scene (see Claim).
    object? _owner;

    public EventTable()
    {
        for (int i = 0; i < _slots.Length; i++) _slots[i] = new Slot();
    }

    /// <summary>The table the static hubs use on this flow: the one made current last (by a scene's creation, by one
    /// of its frames or calls, or by <see cref="MakeCurrent"/>).</summary>
    public static EventTable Current => s_current.Value ?? s_unowned;

    /// <summary>Makes <paramref name="table"/> current on this flow and on the work it starts from now on.</summary>
    public static void MakeCurrent(EventTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (!ReferenceEquals(s_current.Value, table)) s_current.Value = table;
    }

    /// <summary>Makes this table current until the returned scope is disposed; costs nothing when it already is.</summary>
    public Scope Enter()
    {
        var was = s_current.Value;
        if (ReferenceEquals(was, this)) return default;
        s_current.Value = this;
        return new Scope(was, changed: true);
    }

    /// <summary>Gives the code up to the end of the returned scope fresh, empty hubs of its own: a scene made inside
    /// (a helper scene beside the game) takes them, and the flow's own hubs are current again afterwards, so the
    /// helper never takes the place of the game's scene on the flow.</summary>
    public static Scope Isolate() => new EventTable().Enter();

    /// <summary>Restores the table that was current before <see cref="Enter"/>.</summary>
    public readonly struct Scope : IDisposable
    {
        readonly EventTable? _previous;
        readonly bool _changed;

        internal Scope(EventTable? previous, bool changed)
        {
            _previous = previous;
            _changed = changed;
        }

        public void Dispose()
        {
            if (_changed) s_current.Value = _previous;
        }
    }

    /// <summary>The handlers of <paramref name="slot"/> (null when none).</summary>
    public Delegate? Handlers(int slot) => Volatile.Read(ref _slots[slot].List);

    /// <summary>Appends <paramref name="handler"/> to the list of <paramref name="slot"/>; null adds nothing.</summary>
    public void Add(int slot, Delegate? handler)
    {
        if (handler is not null) _slots[slot].Add(handler);
    }

    /// <summary>Removes the last entry equal to <paramref name="handler"/> from <paramref name="slot"/>; nothing
    /// changes when there is none.</summary>
    public void Remove(int slot, Delegate? handler)
    {
        if (handler is not null) _slots[slot].Remove(handler);
    }

    /// <summary>Adds <paramref name="handler"/> to <paramref name="slot"/> and records it in <paramref name="owner"/>,
    /// whose <see cref="Subscriptions.UnsubscribeAll"/> removes it from this table again (whichever table is current
    /// by then).</summary>
    public void Subscribe(Subscriptions owner, int slot, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(handler);
        var s = _slots[slot];
        s.Add(handler);
        owner.Record(s, handler);
    }

    /// <summary>Removes every handler of every slot.</summary>
    public void Clear()
    {
        for (int i = 0; i < _slots.Length; i++) Volatile.Write(ref _slots[i].List, null);
    }

    /// <summary>The number of handlers in all slots together (for leak checks; it allocates).</summary>
    public int HandlerCount()
    {
        int n = 0;
        for (int i = 0; i < _slots.Length; i++)
        {
            var list = Volatile.Read(ref _slots[i].List);
            if (list is not null) n += list.GetInvocationList().Length;
        }
        return n;
    }

    /// <summary>The number of handlers of one slot.</summary>
    public int HandlerCount(int slot)
    {
        var list = Volatile.Read(ref _slots[slot].List);
        return list is null ? 0 : list.GetInvocationList().Length;
    }

    /// <summary>Empties the table current on this flow, keeps it current and frees it for the next scene made on
    /// this flow (<see cref="Claim"/>), so handlers added after a reset are heard by that scene; a flow that had no
    /// table of its own gets a fresh one (the table shared by such flows is never touched). Returns the table now
    /// current.</summary>
    public static EventTable ResetCurrent()
    {
        var table = s_current.Value;
        if (table is null) s_current.Value = table = new EventTable();
        else table.Clear();
        table._owner = null;
        return table;
    }

    /// <summary>The table for a new scene <paramref name="owner"/>, made current on this flow: the flow's current
    /// table when no scene holds it (fresh, or freed by <see cref="ResetCurrent"/>), else a new one.</summary>
    public static EventTable Claim(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var table = s_current.Value;
        if (table is null || table._owner is not null) table = new EventTable();
        table._owner = owner;
        MakeCurrent(table);
        return table;
    }

    sealed class Slot : ISubscriptionSource
    {
        public Delegate? List;

        public void Add(Delegate handler)
        {
            Delegate? seen = Volatile.Read(ref List), was;
            do
            {
                was = seen;
                seen = Interlocked.CompareExchange(ref List, Delegate.Combine(was, handler), was);
            } while (!ReferenceEquals(seen, was));
        }

        public void Remove(Delegate handler)
        {
            Delegate? seen = Volatile.Read(ref List), was;
            do
            {
                was = seen;
                if (was is null) return;
                seen = Interlocked.CompareExchange(ref List, Delegate.Remove(was, handler), was);
            } while (!ReferenceEquals(seen, was));
        }

        public void Unsubscribe(Delegate handler) => Remove(handler);
    }
}
