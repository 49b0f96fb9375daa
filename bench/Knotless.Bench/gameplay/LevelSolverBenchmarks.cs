using BenchmarkDotNet.Attributes;
using Knotless.Engine;
using Knotless.Solver;

namespace Knotless.Bench.Gameplay;

/// <summary>
/// The level solver on islands of four ropes on five anchors scrambled by a number of random moves from all-apart,
/// with the braid (crossing order) tracked or with pair twists only, by the level solver and by the breadth-first
/// search it replaced. The bot asks for a plan before every move.
/// </summary>
[MemoryDiagnoser]
public class LevelSolverBenchmarks
{
    TwistPuzzle[] _puzzles = Array.Empty<TwistPuzzle>();

    [Params(4, 8)]
    public int Scramble { get; set; }

    [Params(true, false)]
    public bool Braid { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new GameRandom(5);
        _puzzles = new TwistPuzzle[16];
        for (int p = 0; p < _puzzles.Length; p++)
        {
            int[] anchors = { 0, 1, 3, 4 };
            var twists = new int[TwistPuzzle.PairCount(4)];
            RopeBraid? braid = new RopeBraid(4, ReadOnlySpan<int>.Empty);
            for (int k = 0; k < Scramble;)
            {
                int rope = random.Range(0, 4), target = random.Range(0, 5);
                if (Array.IndexOf(anchors, target) >= 0) continue;
                braid = TwistPuzzle.Apply(new RopeMove(rope, target), anchors, twists, braid);
                k++;
            }
            _puzzles[p] = new TwistPuzzle(5, anchors, twists, 0, Braid ? braid : null);
        }
    }

    /// <summary>Solves all sixteen islands; returns the total of their fewest moves.</summary>
    [Benchmark]
    public int SolveSixteen()
    {
        int moves = 0;
        foreach (var p in _puzzles) moves += LevelSolver.Solve(p).MoveCount;
        return moves;
    }

    /// <summary>The same islands by the plain breadth-first search, side by side.</summary>
    [Benchmark(Baseline = true)]
    public int BreadthFirstSixteen()
    {
        int moves = 0;
        foreach (var p in _puzzles) moves += Knotless.Tests.Gameplay.BreadthFirstOracle.Solve(p).MoveCount;
        return moves;
    }
}
