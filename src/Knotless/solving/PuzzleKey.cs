namespace Knotless.Solver;

/// <summary>
/// A puzzle as a value: two puzzles have equal keys exactly when the solver must answer them alike (the same
/// anchors, twists, freed ropes and rules, and braids with the same normal form, or both without one). Made once per
/// position met (after a move lands), then compared and hashed without allocating.
/// </summary>
public readonly struct PuzzleKey : IEquatable<PuzzleKey>
{
    readonly int[]? _values;
    readonly string? _braid;
    readonly int _hash;

    PuzzleKey(int[] values, string? braid)
    {
        _values = values;
        _braid = braid;
        var h = new HashCode();
        foreach (int v in values) h.Add(v);
        h.Add(braid, StringComparer.Ordinal);
        _hash = h.ToHashCode();
    }

    /// <summary>The key of <paramref name="puzzle"/>.</summary>
    public static PuzzleKey Of(TwistPuzzle puzzle)
    {
        int n = puzzle.RopeCount;
        var rules = puzzle.Rules.IsNone ? Array.Empty<int>() : puzzle.Rules.Values();
        var values = new int[3 + n + puzzle.Twists.Length + rules.Length];
        values[0] = puzzle.AnchorCount;
        values[1] = n;
        values[2] = puzzle.FreedMask & ((1 << n) - 1);
        puzzle.Anchors.CopyTo(values.AsSpan(3));
        puzzle.Twists.CopyTo(values.AsSpan(3 + n));
        rules.CopyTo(values, 3 + n + puzzle.Twists.Length);
        return new PuzzleKey(values, puzzle.Braid?.Key());
    }

    /// <summary>False for <c>default</c>, the key of no puzzle.</summary>
    public bool IsSet => _values is not null;

    public bool Equals(PuzzleKey other) =>
        _hash == other._hash
        && (_values is null ? other._values is null : other._values is not null && _values.AsSpan().SequenceEqual(other._values))
        && string.Equals(_braid, other._braid, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is PuzzleKey k && Equals(k);
    public override int GetHashCode() => _hash;
    public static bool operator ==(PuzzleKey a, PuzzleKey b) => a.Equals(b);
    public static bool operator !=(PuzzleKey a, PuzzleKey b) => !a.Equals(b);
}
