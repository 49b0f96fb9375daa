using System.Buffers.Binary;

namespace Knotless.Solver;

/// <summary>
/// The buffers of one best-first search of <see cref="LevelSolver"/>, reused from search to search on one thread.
/// A state is a short run of bytes in one arena: the start anchor of each rope, the freed mask, the pair twists and,
/// when the puzzle has a braid, the left normal form of its reversed word (infimum and simple factors). Visited states
/// sit in an open-addressing table over those bytes; the open list is one stack per f = g + h, so a state costs
/// about a hundred bytes and no objects.
/// </summary>
/// <remarks>
/// The braid's form is kept for the word read from the end row back (the reverse of the braid's word), because a
/// move puts its new crossings in front of the braid: in the reversed word they come last, and appending a simple
/// factor to a left normal form takes one pass. Reversal maps braids one to one, and a rope can lie apart in a braid
/// exactly when it can in the reversed one, so the keys and the untangle test are the same as for the braid itself.
/// </remarks>
internal sealed class SearchSpace
{
    const int Absent = -1;
    // Bytes a state costs besides its key: parent, key offset, hash, move, g and h, the table slot and the open entry.
    const int StateOverhead = 4 + 4 + 4 + 2 + 1 + 1 + 8 + 4;
    // Past this size the buffers are let go after a search, so an idle thread does not hold a big search's memory.
    const long KeepBytes = 8L << 20;

    byte[] _arena = new byte[1 << 16];
    int _arenaUsed;
    int[] _offset = new int[1024];
    int[] _parent = new int[1024];
    int[] _hash = new int[1024];
    ushort[] _move = new ushort[1024];
    byte[] _g = new byte[1024];
    byte[] _h = new byte[1024];
    int _count;
    int[] _table = new int[2048];
    int[][] _open = Array.Empty<int[]>();
    int[] _openCount = Array.Empty<int>();
    long _openBytes;

    // The puzzle being searched.
    int _n, _m, _pairs, _header, _all, _goal, _bound;
    // Ropes the start state's moves may not carry. A plan that came back to the start state is never a fewest one,
    // so holding them at every visit of that state holds them on the first move only.
    int _heldFirst;
    bool _braided;
    PuzzleRules _rules = PuzzleRules.None;

    // Scratch of one expansion.
    readonly SimpleFactors _form = new();
    readonly SimpleFactors _child = new();
    readonly SimpleFactors _test = new();
    byte[] _key = new byte[256];
    readonly int[] _anchors = new int[16];
    readonly int[] _childAnchors = new int[16];
    readonly int[] _twists = new int[80];
    readonly int[] _childTwists = new int[80];
    readonly int[] _at = new int[16];
    readonly int[] _next = new int[16];
    readonly byte[] _simple = new byte[16];
    readonly CoverBound _cover = new();

    /// <summary>Runs one search; see <see cref="LevelSolver.Solve(SolveRequest, CancellationToken)"/>.</summary>
    public SolveResult Run(TwistPuzzle puzzle, int mustFree, int maxMoves, SolveBudget budget, int heldFirst, CancellationToken cancel)
    {
        try
        {
            _heldFirst = heldFirst;
            return Search(puzzle, mustFree, maxMoves, budget, cancel);
        }
        finally
        {
            if (Footprint() > KeepBytes) Shrink();
        }
    }

    SolveResult Search(TwistPuzzle puzzle, int mustFree, int maxMoves, SolveBudget budget, CancellationToken cancel)
    {
        _n = puzzle.RopeCount;
        _m = puzzle.AnchorCount;
        _pairs = TwistPuzzle.PairCount(_n);
        _braided = puzzle.Braid is not null;
        _all = ((1 << _n) - 1) & mustFree;
        _rules = puzzle.Rules;
        // Every rope that must leave before one asked for must be freed too, so the bound counts it.
        _goal = _rules.Closure(_all) & ((1 << _n) - 1);
        if (_n == 0) return new SolveResult(SolveOutcome.Solved, Array.Empty<RopeMove>(), 0);
        if ((puzzle.FreedMask & _all) == _all) return new SolveResult(SolveOutcome.Solved, Array.Empty<RopeMove>(), 1);
        _bound = LevelSolver.TwistHeadroom;
        foreach (int w in puzzle.Twists) _bound = Math.Max(_bound, Math.Abs(w) + LevelSolver.TwistHeadroom);
        // Twists are kept in signed bytes.
        if (_bound > 120 || _m > 31) return SolveResult.NotSolved(SolveOutcome.Undecided, 0, 1);
        _header = _n + 2 + _pairs + (_braided ? 2 : 0);
        int depthCap = Math.Min(maxMoves, LevelSolver.MaxPlanLength);

        _arenaUsed = 0;
        _count = 0;
        Array.Clear(_table);
        for (int f = 0; f < _openCount.Length; f++) _openCount[f] = 0;
        _openBytes = 0;
        _cover.Reset(_n, _pairs);

        // The start state.
        for (int i = 0; i < _n; i++) _anchors[i] = puzzle.Anchors[i];
        for (int p = 0; p < _pairs; p++) _twists[p] = puzzle.Twists[p];
        _form.Reset(_n);
        if (puzzle.Braid is not null)
        {
            var word = puzzle.Braid.Word;
            for (int i = word.Length - 1; i >= 0; i--) _form.AppendLetter(word[i]);
        }
        int startFreed = puzzle.FreedMask & ((1 << _n) - 1);
        int keyLength = WriteKey(_anchors, startFreed, _twists, _form);
        int h0 = Heuristic(_twists, startFreed);
        Insert(keyLength, Hash(keyLength), Absent, 0, 0, h0);
        if (h0 > depthCap) return SolveResult.NotSolved(SolveOutcome.Undecided, 1, h0);
        Push(h0, 0);

        bool cut = false;
        int expansions = 0;
        for (int f = h0; f < _openCount.Length; f++)
        {
            while (_openCount[f] > 0)
            {
                int s = _open[f][--_openCount[f]];
                _openBytes -= 4;
                int g = _g[s];
                if (g + _h[s] != f || IsExpanded(s)) continue; // stale: reached by a shorter way since, or done
                if ((Freed(s) & _all) == _all) return Plan(s);
                MarkExpanded(s);

                if (++expansions % 256 == 0 && cancel.IsCancellationRequested)
                    return SolveResult.NotSolved(SolveOutcome.Undecided, _count, f);
                if (_count >= budget.MaxStates || Footprint() >= budget.MaxBytes)
                    return SolveResult.NotSolved(SolveOutcome.Undecided, _count, f);
                if (g + 1 > depthCap)
                {
                    cut = true;
                    continue;
                }
                int found = Expand(s, g, f, depthCap, ref cut);
                if (found >= 0) return Plan(found);
            }
        }
        if (cut) return SolveResult.NotSolved(SolveOutcome.Undecided, _count, depthCap + 1);
        return SolveResult.NotSolved(SolveOutcome.Unsolvable, _count, 0);
    }

    // Expanded states are flagged in the top bit of their offset.
    void MarkExpanded(int s) => _offset[s] |= int.MinValue;
    bool IsExpanded(int s) => _offset[s] < 0;
    int OffsetOf(int s) => _offset[s] & int.MaxValue;

    int Freed(int s) => BinaryPrimitives.ReadUInt16LittleEndian(_arena.AsSpan(OffsetOf(s) + _n, 2));

    /// <summary>Generates every successor of state <paramref name="s"/>; returns a successor that is a goal at
    /// depth <paramref name="f"/> (so no plan is shorter), or −1.</summary>
    int Expand(int s, int g, int f, int depthCap, ref bool cut)
    {
        int n = _n, m = _m;
        int at = OffsetOf(s);
        int length = KeyLength(s);
        var key = _arena.AsSpan(at, length);
        for (int i = 0; i < n; i++) _anchors[i] = key[i];
        int freed = BinaryPrimitives.ReadUInt16LittleEndian(key.Slice(n, 2));
        for (int p = 0; p < _pairs; p++) _twists[p] = (sbyte)key[n + 2 + p];
        if (_braided)
        {
            int infimum = BinaryPrimitives.ReadInt16LittleEndian(key.Slice(n + 2 + _pairs, 2));
            _form.Load(n, infimum, key[_header..]);
        }
        int occupied = 0;
        for (int i = 0; i < n; i++) occupied |= 1 << _anchors[i];

        int held = s == 0 ? _heldFirst : 0;
        for (int rope = 0; rope < n; rope++)
        {
            if ((held & (1 << rope)) != 0) continue;
            if (!_rules.CanLift(rope, freed)) continue;
            int fromAnchor = _anchors[rope];
            int fromPosition = TwistPuzzle.Position(rope, _anchors.AsSpan(0, n));
            for (int anchor = 0; anchor < m; anchor++)
            {
                if ((occupied & (1 << anchor)) != 0 || !_rules.CanLand(anchor, freed)) continue;
                // The carried rope passes over every rope that starts between its old and new anchors.
                for (int i = 0; i < n; i++) _childAnchors[i] = _anchors[i];
                for (int p = 0; p < _pairs; p++) _childTwists[p] = _twists[p];
                int lo = Math.Min(fromAnchor, anchor), hi = Math.Max(fromAnchor, anchor);
                int sign = anchor > fromAnchor ? 1 : -1;
                bool inBounds = true;
                for (int j = 0; j < n; j++)
                {
                    if (j == rope || _anchors[j] <= lo || _anchors[j] >= hi) continue;
                    int pair = TwistPuzzle.PairIndex(rope, j, n);
                    int w = _childTwists[pair] += sign;
                    if (Math.Abs(w) > _bound) inBounds = false;
                }
                if (!inBounds) continue;
                _childAnchors[rope] = anchor;
                int toPosition = TwistPuzzle.Position(rope, _childAnchors.AsSpan(0, n));
                if (_braided)
                {
                    _child.CopyFrom(_form);
                    Carry(_child, fromPosition, toPosition);
                }
                int childFreed = _rules.Release(freed, FreeMask(_childAnchors, _childTwists, freed));
                int keyLength = WriteKey(_childAnchors, childFreed, _childTwists, _child);
                int hash = Hash(keyLength);
                int childG = g + 1;
                int existing = Find(keyLength, hash);
                if (existing >= 0)
                {
                    if (_g[existing] <= childG) continue;
                    // A shorter way to a state seen before: take it, and look at the state again.
                    _g[existing] = (byte)childG;
                    _parent[existing] = s;
                    _move[existing] = (ushort)(rope << 8 | anchor);
                    _offset[existing] &= int.MaxValue;
                    Push(childG + _h[existing], existing);
                    continue;
                }
                int h = Heuristic(_childTwists, childFreed);
                if (childG + h > depthCap)
                {
                    cut = true;
                    continue;
                }
                int child = Insert(keyLength, hash, s, (ushort)(rope << 8 | anchor), childG, h);
                if ((childFreed & _all) == _all)
                {
                    if (childG <= f) return child;
                    Push(childG, child);
                    continue;
                }
                Push(childG + h, child);
            }
        }
        return -1;
    }

    /// <summary>Puts the crossings of a rope carried from start position <paramref name="from"/> to
    /// <paramref name="to"/> in front of the braid, on top: in the reversed word they are appended, as
    /// σ_from … σ_(to−1) when it moves toward +x and as the inverse of σ_to … σ_(from−1) otherwise.</summary>
    void Carry(SimpleFactors form, int from, int to)
    {
        if (from == to) return;
        int n = _n;
        var x = _simple.AsSpan(0, n);
        for (int j = 0; j < n; j++) x[j] = (byte)j;
        int lo = Math.Min(from, to), hi = Math.Max(from, to);
        // The strand entering at lo leaves at hi, and each strand between moves down one place.
        x[lo] = (byte)hi;
        for (int j = lo + 1; j <= hi; j++) x[j] = (byte)(j - 1);
        if (to > from) form.AppendSimple(x);
        else form.AppendInverseSimple(x);
    }

    /// <summary>Ropes not in <paramref name="freed"/> that are free (see <see cref="TwistPuzzle.IsFree(int, ReadOnlySpan{int}, ReadOnlySpan{int}, int, RopeBraid?)"/>)
    /// with the given anchors and twists and the braid in <see cref="_child"/>.</summary>
    int FreeMask(int[] anchors, int[] twists, int freed)
    {
        int n = _n, mask = 0;
        for (int i = 0; i < n; i++)
        {
            if ((freed & (1 << i)) != 0) continue;
            if (!TwistPuzzle.IsFree(i, anchors.AsSpan(0, n), twists.AsSpan(0, _pairs), n)) continue;
            if (_braided)
            {
                if (!IsApartAt(_child, TwistPuzzle.Position(i, anchors.AsSpan(0, n)))) continue;
            }
            mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>Whether the strand at <paramref name="position"/> can lie with no crossing at all in the braid of
    /// <paramref name="form"/>: the braid equals its split, the braid of the strands on its −x side beside that of
    /// the strands on its +x side, with it straight between. The split is built piece by piece from the form (each
    /// simple factor, and each Δ of the infimum, restricted to the strands of each side is again simple), and the two
    /// are compared by their normal forms.</summary>
    bool IsApartAt(SimpleFactors form, int position)
    {
        if (form.IsIdentity) return true;
        int n = _n;
        var at = _at.AsSpan(0, n);
        for (int i = 0; i < n; i++) at[i] = i;
        Span<byte> piece = stackalloc byte[n];
        Span<byte> delta = stackalloc byte[n];
        for (int j = 0; j < n; j++) delta[j] = (byte)(n - 1 - j);
        _test.Reset(n);
        int infimum = form.Infimum;
        for (int d = 0; d < Math.Abs(infimum); d++)
        {
            if (infimum > 0)
            {
                Restrict(delta, at, position, piece);
                _test.AppendSimple(piece);
                Advance(delta, at);
            }
            else
            {
                // Δ⁻¹ entered at these positions is Δ left at them: restrict Δ as it enters from the far side.
                Advance(delta, at);
                Restrict(delta, at, position, piece);
                _test.AppendInverseSimple(piece);
            }
        }
        var factors = form.Bytes;
        for (int i = 0; i < form.Count; i++)
        {
            var factor = factors.Slice(i * n, n);
            Restrict(factor, at, position, piece);
            _test.AppendSimple(piece);
            Advance(factor, at);
        }
        return _test.Infimum == form.Infimum && _test.Bytes.SequenceEqual(form.Bytes);
    }

    /// <summary>The simple factor <paramref name="factor"/> (entered with strand <c>at[j]</c> at position j) with
    /// the strand <paramref name="position"/> kept straight and every crossing between the two sides left out: each
    /// side's strands keep their order among themselves, the −x side on positions below it, the +x side above.</summary>
    static void Restrict(ReadOnlySpan<byte> factor, ReadOnlySpan<int> at, int position, Span<byte> piece)
    {
        int n = factor.Length;
        for (int j = 0; j < n; j++)
        {
            int s = at[j];
            if (s == position)
            {
                piece[position] = (byte)position;
                continue;
            }
            bool left = s < position;
            int enter = left ? 0 : position + 1, leave = enter;
            for (int q = 0; q < n; q++)
            {
                int t = at[q];
                if (t == position || (t < position) != left) continue;
                if (q < j) enter++;
                if (factor[q] < factor[j]) leave++;
            }
            piece[enter] = (byte)leave;
        }
    }

    /// <summary>Moves the strands of <paramref name="at"/> through <paramref name="factor"/>.</summary>
    void Advance(ReadOnlySpan<byte> factor, Span<int> at)
    {
        int n = factor.Length;
        var next = _next.AsSpan(0, n);
        for (int j = 0; j < n; j++) next[factor[j]] = at[j];
        next.CopyTo(at);
    }

    int Heuristic(int[] twists, int freed)
    {
        int open = _goal & ~freed;
        if (open == 0) return 0;
        return Math.Max(1, _cover.Of(twists, open));
    }

    int WriteKey(int[] anchors, int freed, int[] twists, SimpleFactors form)
    {
        int n = _n;
        int length = _header + (_braided ? form.Count * n : 0);
        if (_key.Length < length) _key = new byte[Math.Max(length, _key.Length * 2)];
        var key = _key.AsSpan(0, length);
        for (int i = 0; i < n; i++) key[i] = (byte)anchors[i];
        BinaryPrimitives.WriteUInt16LittleEndian(key.Slice(n, 2), (ushort)freed);
        for (int p = 0; p < _pairs; p++) key[n + 2 + p] = (byte)(sbyte)twists[p];
        if (_braided)
        {
            BinaryPrimitives.WriteInt16LittleEndian(key.Slice(n + 2 + _pairs, 2), (short)form.Infimum);
            form.Bytes.CopyTo(key[_header..]);
        }
        return length;
    }

    int Hash(int length)
    {
        var key = _key.AsSpan(0, length);
        ulong h = 0x9E3779B97F4A7C15UL ^ (ulong)length;
        int i = 0;
        for (; i + 8 <= length; i += 8)
        {
            h ^= BinaryPrimitives.ReadUInt64LittleEndian(key.Slice(i, 8));
            h *= 0xBF58476D1CE4E5B9UL;
            h ^= h >> 31;
        }
        for (; i < length; i++)
        {
            h ^= key[i];
            h *= 0x94D049BB133111EBUL;
        }
        h ^= h >> 29;
        h *= 0xBF58476D1CE4E5B9UL;
        h ^= h >> 32;
        return (int)h;
    }

    int KeyLength(int s)
    {
        int start = OffsetOf(s);
        int end = s + 1 < _count ? OffsetOf(s + 1) : _arenaUsed;
        return end - start;
    }

    int Find(int length, int hash)
    {
        int mask = _table.Length - 1;
        var key = _key.AsSpan(0, length);
        for (int slot = hash & mask; ; slot = (slot + 1) & mask)
        {
            int entry = _table[slot];
            if (entry == 0) return -1;
            int s = entry - 1;
            if (_hash[s] == hash && KeyLength(s) == length && _arena.AsSpan(OffsetOf(s), length).SequenceEqual(key)) return s;
        }
    }

    int Insert(int length, int hash, int parent, ushort move, int g, int h)
    {
        if (_count == _offset.Length) GrowStates();
        if (_arenaUsed + length > _arena.Length) Array.Resize(ref _arena, Math.Max(_arena.Length * 2, _arenaUsed + length));
        if ((_count + 1) * 2 > _table.Length) GrowTable();
        int s = _count++;
        _key.AsSpan(0, length).CopyTo(_arena.AsSpan(_arenaUsed));
        _offset[s] = _arenaUsed;
        _arenaUsed += length;
        _parent[s] = parent;
        _hash[s] = hash;
        _move[s] = move;
        _g[s] = (byte)g;
        _h[s] = (byte)h;
        int mask = _table.Length - 1;
        int slot = hash & mask;
        while (_table[slot] != 0) slot = (slot + 1) & mask;
        _table[slot] = s + 1;
        return s;
    }

    void Push(int f, int s)
    {
        if (f >= _open.Length)
        {
            int size = Math.Max(f + 1, LevelSolver.MaxPlanLength + 2);
            Array.Resize(ref _open, size);
            Array.Resize(ref _openCount, size);
        }
        var bucket = _open[f];
        if (bucket is null || _openCount[f] == bucket.Length)
        {
            Array.Resize(ref bucket, Math.Max(64, (bucket?.Length ?? 0) * 2));
            _open[f] = bucket;
        }
        bucket[_openCount[f]++] = s;
        _openBytes += 4;
    }

    SolveResult Plan(int s)
    {
        int length = _g[s];
        var moves = new RopeMove[length];
        for (int i = s, k = length - 1; _parent[i] != Absent; i = _parent[i], k--)
            moves[k] = new RopeMove(_move[i] >> 8, _move[i] & 0xFF);
        return new SolveResult(SolveOutcome.Solved, moves, _count) { LowerBound = length };
    }

    void GrowStates()
    {
        int size = _offset.Length * 2;
        Array.Resize(ref _offset, size);
        Array.Resize(ref _parent, size);
        Array.Resize(ref _hash, size);
        Array.Resize(ref _move, size);
        Array.Resize(ref _g, size);
        Array.Resize(ref _h, size);
    }

    void GrowTable()
    {
        var table = new int[_table.Length * 2];
        int mask = table.Length - 1;
        for (int s = 0; s < _count; s++)
        {
            int slot = _hash[s] & mask;
            while (table[slot] != 0) slot = (slot + 1) & mask;
            table[slot] = s + 1;
        }
        _table = table;
    }

    /// <summary>Bytes the search holds now (its arena, per-state arrays, table and open list).</summary>
    long Footprint() => _arenaUsed + (long)_count * StateOverhead + _openBytes;

    void Shrink()
    {
        _arena = new byte[1 << 16];
        _offset = new int[1024];
        _parent = new int[1024];
        _hash = new int[1024];
        _move = new ushort[1024];
        _g = new byte[1024];
        _h = new byte[1024];
        _table = new int[2048];
        _open = Array.Empty<int[]>();
        _openCount = Array.Empty<int>();
        _count = 0;
        _arenaUsed = 0;
    }
}
