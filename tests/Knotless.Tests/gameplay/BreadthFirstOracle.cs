using Knotless.Solver;

namespace Knotless.Tests.Gameplay;

/// <summary>
/// Finds the fewest moves that free every rope of an island by breadth-first search over (anchors, twists, freed
/// ropes, and the braid when the puzzle has one). After each move every rope that is then free (see <see cref="TwistPuzzle.IsFree(int, ReadOnlySpan{int}, ReadOnlySpan{int}, int, RopeBraid?)"/>) counts as freed for good (the game
/// announces it and its meeples walk), so a later move may wrap it again without harm. Twists are bounded to keep the
/// search finite; an island whose ropes cannot all be freed within the bounds is reported unsolvable. The island's
/// rules are applied as a player meets them: a locked handle cannot be lifted before its key ropes are freed, no
/// handle lands on a closed anchor before its openers are freed, and a rope that lies apart before every rope
/// ahead of it in the release order has been freed stays in play (it is freed by a later test if still apart).
/// </summary>
/// <remarks>The plain breadth-first search the level solver is checked against: slow, but simple enough to trust.</remarks>
public static class BreadthFirstOracle
{
    /// <summary>Extra twist beyond the largest starting |w| that the search may build up.</summary>
    public const int TwistHeadroom = 2;
    /// <summary>Most states the search visits before it gives up.</summary>
    public const int MaxStates = 4_000_000;

    /// <summary>Most states a search of this thread may visit (tests lower it to keep the oracle quick).</summary>
    [ThreadStatic] public static int StateCap;

    public static SolveResult Solve(TwistPuzzle puzzle) => Solve(puzzle, -1);

    /// <summary>As <see cref="Solve(TwistPuzzle, int)"/>, looking no further than <paramref name="maxMoves"/> moves:
    /// an island that needs more is reported unsolvable (a cheap test for designers aiming at a move count).</summary>
    public static SolveResult Solve(TwistPuzzle puzzle, int mustFree, int maxMoves) => Search(puzzle, mustFree, maxMoves);

    /// <summary>The fewest moves after which every rope of <paramref name="mustFree"/> (bit i for rope i; −1 for all)
    /// has been freed; the other ropes may stay tangled. An island whose meeples walk only some of its ropes is done
    /// when those are free.</summary>
    public static SolveResult Solve(TwistPuzzle puzzle, int mustFree) => Search(puzzle, mustFree, int.MaxValue);

    /// <summary>As <see cref="Solve(TwistPuzzle, int)"/> for every rope, with a first move that carries none of the
    /// ropes of <paramref name="heldFirst"/>.</summary>
    public static SolveResult SolveHoldingFirst(TwistPuzzle puzzle, int heldFirst) => Search(puzzle, -1, int.MaxValue, heldFirst);

    static SolveResult Search(TwistPuzzle puzzle, int mustFree, int maxMoves, int heldFirst = 0)
    {
        int n = puzzle.RopeCount, m = puzzle.AnchorCount, pairs = TwistPuzzle.PairCount(n);
        if (n > 12) throw new ArgumentException("The solver handles at most 12 ropes per island.", nameof(puzzle));
        int all = ((1 << n) - 1) & mustFree;
        if (n == 0) return new SolveResult(SolveOutcome.Solved, Array.Empty<RopeMove>(), 0);
        int bound = TwistHeadroom;
        foreach (int w in puzzle.Twists) bound = Math.Max(bound, Math.Abs(w) + TwistHeadroom);

        // A state is packed as anchors, twists (offset by the bound) and the freed mask.
        int width = n + pairs + 1;
        var states = new List<int[]>();
        var braids = new List<RopeBraid?>();
        var parent = new List<int>();
        var moveTo = new List<RopeMove>();
        var depth = new List<int>();
        var seen = new Dictionary<StateKey, int>();

        var start = new int[width];
        puzzle.Anchors.CopyTo(start);
        puzzle.Twists.CopyTo(start.AsSpan(n));
        start[width - 1] = puzzle.FreedMask & ((1 << n) - 1);
        states.Add(start); braids.Add(puzzle.Braid); parent.Add(-1); moveTo.Add(default); depth.Add(0);
        seen[new StateKey(start, puzzle.Braid)] = 0;
        if ((start[width - 1] & all) == all) return new SolveResult(SolveOutcome.Solved, Array.Empty<RopeMove>(), 1);

        var occupied = new bool[m];
        for (int head = 0; head < states.Count; head++)
        {
            var s = states[head];
            if (depth[head] >= maxMoves) return SolveResult.NotSolved(SolveOutcome.Undecided, states.Count, maxMoves + 1);
            Array.Clear(occupied);
            for (int i = 0; i < n; i++) occupied[s[i]] = true;
            int freedNow = s[width - 1];
            for (int rope = 0; rope < n; rope++)
            {
                if (head == 0 && (heldFirst & (1 << rope)) != 0) continue;
                if (!AllFreed(puzzle.Rules.LiftNeed(rope), freedNow)) continue;
                for (int anchor = 0; anchor < m; anchor++)
                {
                    if (occupied[anchor]) continue;
                    int opens = puzzle.Rules.LandNeed(anchor);
                    if (opens == PuzzleRules.Never || !AllFreed(opens, freedNow)) continue;
                    var next = (int[])s.Clone();
                    var move = new RopeMove(rope, anchor);
                    var braid = TwistPuzzle.Apply(move, next.AsSpan(0, n), next.AsSpan(n, pairs), braids[head]);
                    bool inBounds = true;
                    for (int p = 0; p < pairs; p++) if (Math.Abs(next[n + p]) > bound) { inBounds = false; break; }
                    if (!inBounds) continue;
                    next[width - 1] = Untangle(puzzle.Rules, n, freedNow, TwistPuzzle.FreeMask(next.AsSpan(0, n), next.AsSpan(n, pairs), n, braid));
                    var key = new StateKey(next, braid);
                    if (seen.ContainsKey(key)) continue;
                    seen[key] = states.Count;
                    states.Add(next); braids.Add(braid); parent.Add(head); moveTo.Add(move); depth.Add(depth[head] + 1);
                    if ((next[width - 1] & all) == all) { var path = Path(states.Count - 1, parent, moveTo); return new SolveResult(SolveOutcome.Solved, path, states.Count) { LowerBound = path.Count }; }
                    if (states.Count >= (StateCap > 0 ? StateCap : MaxStates)) return SolveResult.NotSolved(SolveOutcome.Undecided, states.Count, 0);
                }
            }
        }
        return SolveResult.NotSolved(SolveOutcome.Unsolvable, states.Count, 0);
    }

    static bool AllFreed(int ropes, int freed) => (ropes & ~freed) == 0;

    /// <summary>The freed ropes after an untangle test finds <paramref name="apart"/> lying apart: rope by rope, as
    /// long as one more can go, a rope apart whose ropes ahead in the order are all freed is freed.</summary>
    static int Untangle(PuzzleRules rules, int n, int freed, int apart)
    {
        for (bool more = true; more;)
        {
            more = false;
            for (int i = 0; i < n; i++)
            {
                if ((apart & (1 << i)) == 0 || (freed & (1 << i)) != 0) continue;
                if (!AllFreed(rules.ReleaseAfter(i), freed)) continue;
                freed |= 1 << i;
                more = true;
            }
        }
        return freed;
    }

    static List<RopeMove> Path(int index, List<int> parent, List<RopeMove> moveTo)
    {
        var path = new List<RopeMove>();
        for (int i = index; parent[i] >= 0; i = parent[i]) path.Add(moveTo[i]);
        path.Reverse();
        return path;
    }

    readonly struct StateKey : IEquatable<StateKey>
    {
        readonly int[] _values;
        readonly string? _braid;
        readonly int _hash;

        public StateKey(int[] values, RopeBraid? braid)
        {
            _values = values;
            _braid = braid?.Key();
            var h = new HashCode();
            foreach (int v in values) h.Add(v);
            h.Add(_braid, StringComparer.Ordinal);
            _hash = h.ToHashCode();
        }

        public bool Equals(StateKey other) => _values.AsSpan().SequenceEqual(other._values) && string.Equals(_braid, other._braid, StringComparison.Ordinal);
        public override bool Equals(object? obj) => obj is StateKey k && Equals(k);
        public override int GetHashCode() => _hash;
    }
}
