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

    /// <summary>Replays <paramref name="plan"/> from <paramref name="puzzle"/>; returns the ropes freed at the end, or
    /// −1 when a move lands on a taken anchor.</summary>
    public static int Replay(TwistPuzzle puzzle, IReadOnlyList<RopeMove> plan)
    {
        foreach (var move in plan)
        {
            if (puzzle.Anchors.IndexOf(move.Anchor) >= 0) return -1;
            puzzle = HintPlanner.After(puzzle, move);
        }
        return puzzle.FreedMask;
    }
}
