namespace Knotless.Solver;

/// <summary>
/// A lower bound on the moves left, from the pair twists alone. A move changes only the twists of the rope it
/// carries, each by at most one, and a rope is free only when its twist with every other rope is 0. So if rope r is
/// carried m_r more times, every pair (i, j) in which a rope still to be freed takes part needs
/// m_i + m_j ≥ |w_ij|, and the fewest moves are at least the least Σ m_r that meets all those needs (a weighted
/// vertex cover of the twist graph). The bound drops by at most one per move, so a best-first search with it stays
/// exact and never looks at a state twice.
/// </summary>
/// <remarks>Answers are remembered per twist vector and rope set, since many braids share their twists.</remarks>
internal sealed class CoverBound
{
    const int Slots = 4096;
    // Branching past this many nodes falls back to a maximum matching, which is also a lower bound.
    const int NodeLimit = 20_000;

    int _n, _pairs, _stride;
    byte[] _keys = Array.Empty<byte>();
    short[] _values = Array.Empty<short>();
    readonly int[] _w = new int[16 * 16];
    readonly int[] _lower = new int[17 * 16];
    readonly int[] _matching = new int[1 << 12];
    int _best, _nodes;

    /// <summary>Forgets every remembered answer and sets the rope count.</summary>
    public void Reset(int ropes, int pairs)
    {
        _n = ropes;
        _pairs = pairs;
        _stride = pairs + 2;
        if (_keys.Length != Slots * _stride) _keys = new byte[Slots * _stride];
        if (_values.Length != Slots) _values = new short[Slots];
        Array.Fill(_values, (short)-1);
    }

    /// <summary>The bound for ropes of <paramref name="open"/> (bit i for rope i) still to be freed with the pair
    /// twists <paramref name="twists"/> (upper triangle, row-major).</summary>
    public int Of(ReadOnlySpan<int> twists, int open)
    {
        uint h = (uint)open * 0x9E3779B1u;
        for (int p = 0; p < _pairs; p++) h = (h ^ (uint)(twists[p] & 0xFF)) * 0x01000193u;
        int slot = (int)((h ^ (h >> 15)) & (Slots - 1));
        var key = _keys.AsSpan(slot * _stride, _stride);
        if (_values[slot] >= 0 && Matches(key, twists, open)) return _values[slot];
        int value = Compute(twists, open);
        key[0] = (byte)open;
        key[1] = (byte)(open >> 8);
        for (int p = 0; p < _pairs; p++) key[2 + p] = (byte)(sbyte)twists[p];
        _values[slot] = (short)value;
        return value;
    }

    bool Matches(ReadOnlySpan<byte> key, ReadOnlySpan<int> twists, int open)
    {
        if (key[0] != (byte)open || key[1] != (byte)(open >> 8)) return false;
        for (int p = 0; p < _pairs; p++) if (key[2 + p] != (byte)(sbyte)twists[p]) return false;
        return true;
    }

    int Compute(ReadOnlySpan<int> twists, int open)
    {
        int n = _n;
        bool any = false;
        int most = 0;
        for (int i = 0; i < n; i++)
        {
            _w[i * n + i] = 0;
            for (int j = i + 1; j < n; j++)
            {
                bool counts = ((open >> i) & 1) != 0 || ((open >> j) & 1) != 0;
                int w = counts ? Math.Abs(twists[TwistPuzzle.PairIndex(i, j, n)]) : 0;
                _w[i * n + j] = _w[j * n + i] = w;
                any |= w != 0;
                if (w > most) most = w;
            }
        }
        if (!any) return 0;
        if (most == 1) return SmallestCover();
        if (n <= 8)
        {
            _best = int.MaxValue;
            _nodes = 0;
            for (int j = 0; j < n; j++) _lower[j] = 0;
            Branch(0, 0);
            if (_nodes <= NodeLimit) return _best;
        }
        return Matching();
    }

    /// <summary>Chooses m_r for rope <paramref name="r"/> on, given the needs the ropes before it left.</summary>
    void Branch(int r, int sum)
    {
        if (++_nodes > NodeLimit) return;
        int n = _n;
        if (r == n)
        {
            if (sum < _best) _best = sum;
            return;
        }
        var lower = _lower.AsSpan(r * n, n);
        int rest = sum;
        for (int j = r; j < n; j++) rest += lower[j];
        if (rest >= _best) return;
        int most = lower[r];
        for (int j = r + 1; j < n; j++) most = Math.Max(most, _w[r * n + j]);
        var next = _lower.AsSpan((r + 1) * n, n);
        // Larger values first: covering a rope's pairs at once tends to find a small cover early.
        for (int v = most; v >= lower[r]; v--)
        {
            for (int j = r + 1; j < n; j++) next[j] = Math.Max(lower[j], _w[r * n + j] - v);
            Branch(r + 1, sum + v);
        }
    }

    /// <summary>With every need at most one, the bound is the fewest ropes that touch every wound pair.</summary>
    int SmallestCover()
    {
        int n = _n, edges = 0;
        Span<int> pairs = stackalloc int[n * (n - 1) / 2];
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
                if (_w[i * n + j] != 0) pairs[edges++] = (1 << i) | (1 << j);
        int best = n;
        for (int mask = 0; mask < 1 << n; mask++)
        {
            int size = System.Numerics.BitOperations.PopCount((uint)mask);
            if (size >= best) continue;
            bool covers = true;
            for (int e = 0; e < edges && covers; e++) covers = (pairs[e] & mask) != 0;
            if (covers) best = size;
        }
        return best;
    }

    /// <summary>The heaviest set of pairs with no rope in two of them: each needs its own moves.</summary>
    int Matching()
    {
        int n = _n, full = (1 << n) - 1;
        _matching[0] = 0;
        for (int mask = 1; mask <= full; mask++)
        {
            int i = System.Numerics.BitOperations.TrailingZeroCount(mask);
            int rest = mask & ~(1 << i);
            int best = _matching[rest];
            for (int others = rest; others != 0; others &= others - 1)
            {
                int j = System.Numerics.BitOperations.TrailingZeroCount(others);
                int value = _w[i * n + j] + _matching[rest & ~(1 << j)];
                if (value > best) best = value;
            }
            _matching[mask] = best;
        }
        return _matching[full];
    }
}
