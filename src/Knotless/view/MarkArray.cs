/// <summary>
/// A list of marks refilled every frame in place: a fixed array that grows only when a frame holds more marks than
/// any before it, so filling it allocates nothing from frame to frame. While a frame is being filled,
/// <see cref="TryGetPrevious"/> still reads what the last frame held at an index not yet overwritten, so a
/// publisher can carry a mark's history (when it opened) from one frame to the next without a look-up.
/// </summary>
public sealed class MarkArray<T> where T : struct
{
    T[] _items;
    int _count;
    int _previousCount;

    /// <summary>An empty list with room for <paramref name="capacity"/> marks before it first grows.</summary>
    public MarkArray(int capacity = 16) => _items = new T[Math.Max(1, capacity)];

    /// <summary>Marks filled this frame.</summary>
    public int Count => _count;

    /// <summary>The marks filled this frame; valid until the next <see cref="Clear"/>.</summary>
    public ReadOnlySpan<T> Items => new(_items, 0, _count);

    /// <summary>Mark <paramref name="index"/> of this frame.</summary>
    /// <exception cref="ArgumentOutOfRangeException">when <paramref name="index"/> is not below <see cref="Count"/>.</exception>
    public ref readonly T this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
            return ref _items[index];
        }
    }

    /// <summary>Starts a new frame: the list is empty and what it held becomes the previous frame's.</summary>
    public void Clear()
    {
        _previousCount = _count;
        _count = 0;
    }

    /// <summary>Appends <paramref name="mark"/> at index <see cref="Count"/>.</summary>
    public void Add(in T mark)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = mark;
    }

    /// <summary>What the previous frame held at <paramref name="index"/>, when it held that many and this frame has
    /// not yet filled that index.</summary>
    public bool TryGetPrevious(int index, out T mark)
    {
        if (index >= _count && index < _previousCount)
        {
            mark = _items[index];
            return true;
        }
        mark = default;
        return false;
    }
}
