using BenchmarkDotNet.Attributes;
using Knotless.Generator;

namespace Knotless.Bench.Gameplay;

/// <summary>
/// Making one level past the shipped set, as the game does behind the loading cover: dealing its islands from the
/// endless pool, settling their ropes with the rope solver, placing the rules of the islands chosen for them and
/// reading the stored shapes back as the dealt puzzles under those rules.
/// The game needs this to stay within 300 ms per level; the second benchmark times the settling alone, the third
/// designs a level at the top of the curve with the designer and the solver (the way endless levels were made
/// before the pool, and still are when a level's own slots run out).
/// </summary>
[MemoryDiagnoser]
public class EndlessLevelBenchmarks
{
    [Params(121, 129, 130, 138, 1000)]
    public int LevelNumber { get; set; }

    GeneratedLevel _level = null!;

    [GlobalSetup]
    public void Setup()
    {
        _level = EndlessLevels.Make(LevelNumber);
        Console.WriteLine($"// {GenerateLevelsCommand.Line(_level)}");
    }

    [Benchmark]
    public int MakeLevel() => EndlessLevels.Make(LevelNumber).Islands.Count;

    [Benchmark]
    public int DesignAtTopOfCurve() =>
        LevelGenerator.Generate(LevelNumber, "B", new Knotless.Engine.GameRandom((ulong)LevelNumber), new HashSet<string>())?.Islands.Count ?? 0;

    [Benchmark]
    public int SettleOnly() => ShapeSettler.Settle(_level.Level.LevelID, _level.Islands, GameSettings.Default.WithAnchorsPerRow(EndlessPool.AnchorCount)).Puzzles.Count;
}
