using Knotless.Engine;
using Knotless.Solver;

namespace Knotless.Tests.Gameplay;

/// <summary>Seeded puzzle positions for solver tests: ropes laid apart and wound by random moves, and the positions
/// a player reaches from a puzzle by moves right or wrong.</summary>
public static class PuzzlePositions
{
    /// <summary><paramref name="ropes"/> ropes on random anchors of <paramref name="anchors"/>, wound by
    /// <paramref name="scramble"/> random moves from lying apart; with the braid or with pair twists only.</summary>
    public static TwistPuzzle Scrambled(GameRandom random, int ropes, int anchors, int scramble, bool braid)
    {
        var at = new int[ropes];
        var taken = new bool[anchors];
        for (int i = 0; i < ropes;)
        {
            int a = random.Range(0, anchors);
            if (taken[a]) continue;
            taken[a] = true;
            at[i++] = a;
        }
        var twists = new int[TwistPuzzle.PairCount(ropes)];
        RopeBraid? word = new RopeBraid(ropes, ReadOnlySpan<int>.Empty);
        for (int k = 0; k < scramble;)
        {
            int rope = random.Range(0, ropes), target = random.Range(0, anchors);
            if (Array.IndexOf(at, target) >= 0) continue;
            word = TwistPuzzle.Apply(new RopeMove(rope, target), at, twists, word);
            k++;
        }
        return new TwistPuzzle(anchors, at, twists, 0, braid ? word : null);
    }

    /// <summary>The position after <paramref name="moves"/> random legal moves from <paramref name="puzzle"/>, each
    /// followed by the untangle test as in the game.</summary>
    public static TwistPuzzle Wander(TwistPuzzle puzzle, GameRandom random, int moves)
    {
        for (int k = 0; k < moves;)
        {
            int rope = random.Range(0, puzzle.RopeCount), target = random.Range(0, puzzle.AnchorCount);
            if (puzzle.Anchors.IndexOf(target) >= 0) continue;
            puzzle = HintPlanner.After(puzzle, new RopeMove(rope, target));
            k++;
        }
        return puzzle;
    }

    /// <summary>The puzzle with seeded rules: with <paramref name="locks"/> a lock on about one rope in three (its
    /// key another rope), with <paramref name="closed"/> one or two closed anchors among the free ones (half of them
    /// opened by a rope), with <paramref name="order"/> a release order over two to all of the ropes.</summary>
    public static TwistPuzzle WithRules(TwistPuzzle puzzle, GameRandom random, bool locks, bool closed, bool order)
    {
        int n = puzzle.RopeCount, m = puzzle.AnchorCount;
        var lockList = new List<(int, int)>();
        if (locks)
            for (int i = 0; i < n; i++)
            {
                if (random.Range(0, 3) != 0 && !(i == n - 1 && lockList.Count == 0)) continue;
                int key = (i + random.Range(1, n)) % n;
                lockList.Add((i, 1 << key));
            }
        var closedList = new List<(int, int)>();
        if (closed)
        {
            int count = random.Range(1, 3);
            for (int tries = 0; tries < 20 && closedList.Count < count; tries++)
            {
                int a = random.Range(0, m);
                if (puzzle.Anchors.IndexOf(a) >= 0 || closedList.Exists(c => c.Item1 == a)) continue;
                closedList.Add((a, random.Range(0, 2) == 0 ? 0 : 1 << random.Range(0, n)));
            }
        }
        var groups = new List<int>();
        if (order)
        {
            var ropes = Enumerable.Range(0, n).ToList();
            for (int i = ropes.Count - 1; i > 0; i--)
            {
                int j = random.Range(0, i + 1);
                (ropes[i], ropes[j]) = (ropes[j], ropes[i]);
            }
            int length = random.Range(2, n + 1);
            for (int i = 0; i < length; i++) groups.Add(1 << ropes[i]);
        }
        var rules = PuzzleRules.From(n, m, lockList, closedList, groups);
        return new TwistPuzzle(m, puzzle.Anchors.ToArray(), puzzle.Twists.ToArray(), puzzle.FreedMask, puzzle.Braid, rules);
    }

    /// <summary>Replays <paramref name="plan"/> from <paramref name="puzzle"/>; returns the ropes freed at the end, or
    /// −1 when a move lands on a taken anchor or breaks one of the island's rules.</summary>
    public static int Replay(TwistPuzzle puzzle, IReadOnlyList<RopeMove> plan)
    {
        foreach (var move in plan)
        {
            if (!puzzle.IsLegal(move)) return -1;
            puzzle = HintPlanner.After(puzzle, move);
        }
        return puzzle.FreedMask;
    }
}
