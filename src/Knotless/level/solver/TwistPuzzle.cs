namespace Knotless.Solver;

/// <summary>
/// One island as a twist puzzle. Start anchors are numbered in their order along the start row; rope i starts at
/// anchor <c>Anchors[i]</c>. For every pair of ropes the signed twist count w is the sum over their plan-view
/// crossings of +1 when, going from the start row toward the end row, the upper rope passes to the lower rope's −x
/// side, and −1 when it passes to its +x side. The pair crosses in plan view exactly when w is odd. A rope touches no
/// other rope when its w with every other rope is 0 and no two ropes that start on opposite sides of it have w ≠ 0
/// with each other: such a pair must meet, and with every rope's ends on its own side of the free rope one of the two
/// then passes over or under it (ropes hanging alike rest on it or carry it). When the puzzle also knows the ropes'
/// <see cref="RopeBraid"/>, a free rope must moreover be able to lie with no crossing at all in it, which the pair
/// twists alone cannot tell from a rope hooked over one and under another rope of a wound pair.
/// Carrying a lifted start handle from anchor a to anchor b takes the rope over every rope that starts between a
/// and b, adding +1 to its w with each of them when b lies on the +x side of a and −1 otherwise.
/// </summary>
public sealed class TwistPuzzle
{
    /// <summary>A puzzle of <paramref name="anchorCount"/> anchors with ropes at <paramref name="anchors"/> and the
    /// pair twists in <paramref name="twists"/> (row-major upper triangle: (0,1), (0,2), …, (1,2), …).</summary>
    /// <exception cref="ArgumentException">The rules name ropes or anchors the puzzle does not have.</exception>
    public TwistPuzzle(int anchorCount, int[] anchors, int[] twists, int freedMask = 0, RopeBraid? braid = null, PuzzleRules? rules = null)
    {
        if (anchorCount < 0) throw new ArgumentOutOfRangeException(nameof(anchorCount));
        int n = anchors.Length;
        if (twists.Length != PairCount(n))
            throw new ArgumentException($"Expected {PairCount(n)} pair twists for {n} ropes, got {twists.Length}.", nameof(twists));
        var used = new bool[anchorCount];
        for (int i = 0; i < n; i++)
        {
            if ((uint)anchors[i] >= (uint)anchorCount)
                throw new ArgumentException($"Rope {i} starts at anchor {anchors[i]}, outside 0..{anchorCount - 1}.", nameof(anchors));
            if (used[anchors[i]]) throw new ArgumentException($"Two ropes start at anchor {anchors[i]}.", nameof(anchors));
            used[anchors[i]] = true;
        }
        if (braid is not null && braid.Strands != n)
            throw new ArgumentException($"The braid has {braid.Strands} strands for {n} ropes.", nameof(braid));
        rules ??= PuzzleRules.None;
        if (rules.Misfit(n, anchorCount) is { } misfit) throw new ArgumentException(misfit, nameof(rules));
        Rules = rules;
        AnchorCount = anchorCount;
        Braid = braid;
        _anchors = (int[])anchors.Clone();
        _twists = (int[])twists.Clone();
        FreedMask = freedMask;
    }

    public int AnchorCount { get; }
    public int RopeCount => _anchors.Length;
    // The puzzle is a value: it keeps its own copies and lends them out read-only.
    readonly int[] _anchors;
    readonly int[] _twists;
    /// <summary>Start anchor of each rope (read-only: copy it to change it).</summary>
    public ReadOnlySpan<int> Anchors => _anchors;
    /// <summary>Pair twists, upper triangle in row-major order (read-only: copy it to change it).</summary>
    public ReadOnlySpan<int> Twists => _twists;
    /// <summary>Ropes already announced untangled (bit i for rope i); they need not be freed again.</summary>
    public int FreedMask { get; }
    /// <summary>The ropes' crossings in order (strands named by start position), when known.</summary>
    public RopeBraid? Braid { get; }
    /// <summary>The island's locks, closed anchors and release order (<see cref="PuzzleRules.None"/> without).</summary>
    public PuzzleRules Rules { get; }

    /// <summary>The same island (anchor count and rules) at another position.</summary>
    public TwistPuzzle At(int[] anchors, int[] twists, int freedMask, RopeBraid? braid) =>
        new(AnchorCount, anchors, twists, freedMask, braid, Rules);

    /// <summary>Whether the move may be made now: its anchor exists and is not taken, the rope's lock is open and
    /// the anchor is not closed.</summary>
    public bool IsLegal(RopeMove move)
    {
        if ((uint)move.Rope >= (uint)RopeCount || (uint)move.Anchor >= (uint)AnchorCount) return false;
        if (Anchors.IndexOf(move.Anchor) >= 0) return false;
        return Rules.CanLift(move.Rope, FreedMask) && Rules.CanLand(move.Anchor, FreedMask);
    }

    public static int PairCount(int ropes) => ropes * (ropes - 1) / 2;

    /// <summary>Index of pair (i, j), i ≠ j, in <see cref="Twists"/>.</summary>
    public static int PairIndex(int i, int j, int ropes)
    {
        if (i > j) (i, j) = (j, i);
        return i * ropes - i * (i + 1) / 2 + (j - i - 1);
    }

    public int Twist(int i, int j) => _twists[PairIndex(i, j, RopeCount)];

    /// <summary>True when rope <paramref name="rope"/> has w = 0 with every other rope and lies between no pair of ropes
    /// with w ≠ 0 (by start anchor: one on each side of it).</summary>
    public static bool IsFree(int rope, ReadOnlySpan<int> anchors, ReadOnlySpan<int> twists, int ropes)
    {
        for (int j = 0; j < ropes; j++)
            if (j != rope && twists[PairIndex(rope, j, ropes)] != 0) return false;
        int at = anchors[rope];
        for (int j = 0; j < ropes; j++)
        {
            if (j == rope || anchors[j] > at) continue;
            for (int k = 0; k < ropes; k++)
                if (k != rope && k != j && anchors[k] > at && twists[PairIndex(j, k, ropes)] != 0) return false;
        }
        return true;
    }

    /// <summary>As <see cref="IsFree(int, ReadOnlySpan{int}, ReadOnlySpan{int}, int)"/>, and with a braid also
    /// apart in it (able to lie with no crossing at all).</summary>
    public static bool IsFree(int rope, ReadOnlySpan<int> anchors, ReadOnlySpan<int> twists, int ropes, RopeBraid? braid)
    {
        if (!IsFree(rope, anchors, twists, ropes)) return false;
        return braid is null || braid.IsApartAt(Position(rope, anchors));
    }

    /// <summary>Position of the rope along the start row among the ropes (0 for the one nearest −x).</summary>
    public static int Position(int rope, ReadOnlySpan<int> anchors)
    {
        int position = 0;
        for (int j = 0; j < anchors.Length; j++) if (anchors[j] < anchors[rope]) position++;
        return position;
    }

    /// <summary>Applies a move to the anchors, twists and braid; returns the braid after it (null without one).</summary>
    public static RopeBraid? Apply(RopeMove move, Span<int> anchors, Span<int> twists, RopeBraid? braid)
    {
        int from = Position(move.Rope, anchors);
        Apply(move, anchors, twists);
        return braid?.Carry(from, Position(move.Rope, anchors));
    }

    /// <summary>Applies a move to the anchors and twists in place. The target must be a free anchor.</summary>
    public static void Apply(RopeMove move, Span<int> anchors, Span<int> twists)
    {
        int n = anchors.Length;
        int from = anchors[move.Rope], to = move.Anchor;
        int lo = Math.Min(from, to), hi = Math.Max(from, to);
        int sign = to > from ? 1 : -1;
        for (int j = 0; j < n; j++)
        {
            if (j == move.Rope) continue;
            if (anchors[j] > lo && anchors[j] < hi) twists[PairIndex(move.Rope, j, n)] += sign;
        }
        anchors[move.Rope] = to;
    }

    /// <summary>Ropes that are free (see <see cref="IsFree(int, ReadOnlySpan{int}, ReadOnlySpan{int}, int, RopeBraid?)"/>) with the given anchors, twists and braid (bit i for rope i).</summary>
    public static int FreeMask(ReadOnlySpan<int> anchors, ReadOnlySpan<int> twists, int ropes, RopeBraid? braid = null)
    {
        int mask = 0;
        for (int i = 0; i < ropes; i++) if (IsFree(i, anchors, twists, ropes, braid)) mask |= 1 << i;
        return mask;
    }

    public override string ToString() =>
        $"anchors [{string.Join(", ", _anchors)}] of {AnchorCount}, twists [{string.Join(", ", _twists)}], freed {FreedMask}" +
        (Braid is null ? "" : $", braid {Braid}") + (Rules.IsNone ? "" : $", rules {Rules}");
}
