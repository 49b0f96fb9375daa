namespace Knotless.Solver;

/// <summary>
/// The rules of one island that change which moves are legal and when a rope counts as freed, as masks over the
/// puzzle's ropes (bit i for rope i) so the search tests them with one AND each:
/// <list type="bullet">
/// <item>a locked handle: rope i may be lifted only once every rope of <see cref="LiftNeed"/>(i) is freed;</item>
/// <item>a closed anchor: no handle may land on anchor a until every rope of <see cref="LandNeed"/>(a) is freed
/// (<see cref="Never"/>: it never opens);</item>
/// <item>ordered release: rope i is freed only once every rope of <see cref="ReleaseAfter"/>(i) is freed. A rope
/// that comes apart out of turn is not freed: it stays in play and may be tangled again, and it is freed by the
/// untangle test after the move that frees the last rope before it, if it still lies apart then.</item>
/// </list>
/// </summary>
public sealed class PuzzleRules : IEquatable<PuzzleRules>
{
    /// <summary>A need no freed mask meets (freed masks have a bit only for ropes, at most 12).</summary>
    public const int Never = 1 << 15;

    /// <summary>No rule at all.</summary>
    public static readonly PuzzleRules None = new(Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>());

    readonly int[] _lift, _land, _after;

    /// <summary>Rules from per-rope lift needs, per-anchor landing needs and per-rope release needs; an empty array
    /// stands for no such rule.</summary>
    /// <exception cref="ArgumentException">A rope's release needs lead back to itself (no order could free it).</exception>
    public PuzzleRules(int[] liftNeeds, int[] landNeeds, int[] releaseAfter)
    {
        ArgumentNullException.ThrowIfNull(liftNeeds);
        ArgumentNullException.ThrowIfNull(landNeeds);
        ArgumentNullException.ThrowIfNull(releaseAfter);
        _lift = AllZero(liftNeeds) ? Array.Empty<int>() : (int[])liftNeeds.Clone();
        _land = AllZero(landNeeds) ? Array.Empty<int>() : (int[])landNeeds.Clone();
        _after = AllZero(releaseAfter) ? Array.Empty<int>() : (int[])releaseAfter.Clone();
        for (int i = 0; i < _after.Length; i++)
            if ((Closure(1 << i, _after, i) & (1 << i)) != 0)
                throw new ArgumentException($"Rope {i} would have to be freed before itself.", nameof(releaseAfter));
    }

    /// <summary>Rules for <paramref name="ropes"/> ropes on <paramref name="anchors"/> anchors from their parts:
    /// each lock (rope, key ropes), each closed anchor (anchor, ropes that open it, 0 for never) and the release
    /// order as groups of ropes, earliest first.</summary>
    public static PuzzleRules From(int ropes, int anchors, IEnumerable<(int Rope, int Keys)> locks,
        IEnumerable<(int Anchor, int Openers)> closed, IReadOnlyList<int> orderGroups)
    {
        var lift = new int[ropes];
        foreach (var (rope, keys) in locks) lift[rope] |= keys;
        var land = new int[anchors];
        foreach (var (anchor, openers) in closed) land[anchor] = openers == 0 ? Never : openers;
        var after = new int[ropes];
        int before = 0;
        foreach (int group in orderGroups)
        {
            for (int i = 0; i < ropes; i++) if ((group & (1 << i)) != 0) after[i] |= before;
            before |= group;
        }
        return new PuzzleRules(lift, land, after);
    }

    static bool AllZero(int[] values)
    {
        foreach (int v in values) if (v != 0) return false;
        return true;
    }

    /// <summary>True when no rule applies.</summary>
    public bool IsNone => _lift.Length == 0 && _land.Length == 0 && _after.Length == 0;
    public bool HasLocks => _lift.Length > 0;
    public bool HasClosedAnchors => _land.Length > 0;
    public bool HasOrder => _after.Length > 0;

    /// <summary>Ropes that must be freed before rope <paramref name="rope"/> may be lifted (0: none).</summary>
    public int LiftNeed(int rope) => (uint)rope < (uint)_lift.Length ? _lift[rope] : 0;

    /// <summary>Ropes that must be freed before a handle may land on anchor <paramref name="anchor"/> (0: open;
    /// <see cref="Never"/>: never).</summary>
    public int LandNeed(int anchor) => (uint)anchor < (uint)_land.Length ? _land[anchor] : 0;

    /// <summary>Ropes that must be freed before rope <paramref name="rope"/> can be (0: none).</summary>
    public int ReleaseAfter(int rope) => (uint)rope < (uint)_after.Length ? _after[rope] : 0;

    /// <summary>Whether rope <paramref name="rope"/> may be lifted with the ropes of <paramref name="freed"/> freed.</summary>
    public bool CanLift(int rope, int freed)
    {
        int need = LiftNeed(rope);
        return (freed & need) == need;
    }

    /// <summary>Whether a handle may land on anchor <paramref name="anchor"/> with the ropes of <paramref name="freed"/> freed.</summary>
    public bool CanLand(int anchor, int freed)
    {
        int need = LandNeed(anchor);
        return (freed & need) == need;
    }

    /// <summary>The freed ropes after an untangle test that found the ropes of <paramref name="apart"/> lying apart,
    /// with <paramref name="freed"/> freed before it: each rope apart is freed once every rope it must follow is,
    /// those freed by the same test included.</summary>
    public int Release(int freed, int apart)
    {
        int waiting = apart & ~freed;
        if (_after.Length == 0) return freed | waiting;
        bool changed = true;
        while (changed && waiting != 0)
        {
            changed = false;
            for (int rest = waiting; rest != 0; rest &= rest - 1)
            {
                int i = System.Numerics.BitOperations.TrailingZeroCount(rest);
                int need = ReleaseAfter(i);
                if ((freed & need) != need) continue;
                freed |= 1 << i;
                waiting &= ~(1 << i);
                changed = true;
            }
        }
        return freed;
    }

    /// <summary>The ropes of <paramref name="mask"/> and every rope that must be freed before one of them.</summary>
    public int Closure(int mask) => _after.Length == 0 ? mask : Closure(mask, _after, -1);

    static int Closure(int mask, int[] after, int start)
    {
        int result = start >= 0 ? after[start] : mask;
        int seen = -1;
        while (seen != result)
        {
            seen = result;
            for (int rest = result; rest != 0; rest &= rest - 1)
            {
                int i = System.Numerics.BitOperations.TrailingZeroCount(rest);
                if (i < after.Length) result |= after[i];
            }
        }
        return start >= 0 ? result : result | mask;
    }

    /// <summary>The same rules with the anchors seen in a mirror across the row's middle (anchor a of
    /// <paramref name="anchors"/> becomes anchors − 1 − a); ropes keep their indices.</summary>
    public PuzzleRules Mirrored(int anchors)
    {
        if (_land.Length == 0) return this;
        var land = new int[anchors];
        for (int a = 0; a < anchors; a++) land[anchors - 1 - a] = LandNeed(a);
        return new PuzzleRules(_lift, land, _after);
    }

    /// <summary>Checks the rules fit <paramref name="ropes"/> ropes and <paramref name="anchors"/> anchors; returns why not, or null.</summary>
    public string? Misfit(int ropes, int anchors)
    {
        if (_lift.Length > ropes || _after.Length > ropes) return $"rules name more ropes than the {ropes} of the puzzle";
        if (_land.Length > anchors) return $"rules name more anchors than the {anchors} of the puzzle";
        int all = (1 << ropes) - 1;
        foreach (int v in _lift) if ((v & ~all) != 0) return "a lock names a rope the puzzle does not have";
        foreach (int v in _after) if ((v & ~all) != 0) return "the release order names a rope the puzzle does not have";
        foreach (int v in _land) if (v != Never && (v & ~all) != 0) return "a closed anchor names a rope the puzzle does not have";
        return null;
    }

    /// <summary>Text of the rules with ropes named by <paramref name="ropeName"/> (say, their place along the row),
    /// for keys; empty when there is none.</summary>
    public string Text(Func<int, int> ropeName, int ropes, int anchors)
    {
        if (IsNone) return "";
        var text = new System.Text.StringBuilder("|L");
        int Rename(int mask)
        {
            if (mask == Never) return -1;
            int renamed = 0;
            for (int i = 0; i < ropes; i++) if ((mask & (1 << i)) != 0) renamed |= 1 << ropeName(i);
            return renamed;
        }
        var byName = new int[ropes];
        for (int i = 0; i < ropes; i++) byName[ropeName(i)] = i;
        for (int q = 0; q < ropes; q++) text.Append(q == 0 ? "" : ",").Append(Rename(LiftNeed(byName[q])));
        text.Append("|C");
        for (int a = 0; a < anchors; a++) text.Append(a == 0 ? "" : ",").Append(Rename(LandNeed(a)));
        text.Append("|O");
        for (int q = 0; q < ropes; q++) text.Append(q == 0 ? "" : ",").Append(Rename(ReleaseAfter(byName[q])));
        return text.ToString();
    }

    /// <summary>The rules as numbers (lift needs, landing needs, release needs, each with its length first), for
    /// hashing puzzle values.</summary>
    public int[] Values()
    {
        var values = new int[3 + _lift.Length + _land.Length + _after.Length];
        int k = 0;
        values[k++] = _lift.Length;
        foreach (int v in _lift) values[k++] = v;
        values[k++] = _land.Length;
        foreach (int v in _land) values[k++] = v;
        values[k++] = _after.Length;
        foreach (int v in _after) values[k++] = v;
        return values;
    }

    public bool Equals(PuzzleRules? other) =>
        other is not null && _lift.AsSpan().SequenceEqual(other._lift) && _land.AsSpan().SequenceEqual(other._land)
        && _after.AsSpan().SequenceEqual(other._after);

    public override bool Equals(object? obj) => obj is PuzzleRules r && Equals(r);

    public override int GetHashCode()
    {
        var h = new HashCode();
        foreach (int v in Values()) h.Add(v);
        return h.ToHashCode();
    }

    public override string ToString() => IsNone ? "no rules" : Text(i => i, Math.Max(_lift.Length, _after.Length), _land.Length);
}
