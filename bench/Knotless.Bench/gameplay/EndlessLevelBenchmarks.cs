using BenchmarkDotNet.Attributes;
using Knotless.Generator;

namespace Knotless.Bench.Gameplay;

/// <summary>
/// Making one level past the shipped set, as the game does behind the loading cover: designing its islands from the
/// puzzle model with the solver, settling their ropes with the rope solver and reading the settled shapes back as
/// puzzles. The game needs this to stay within 300 ms per level; the second benchmark times the settling alone.
/// </summary>
[MemoryDiagnoser]
public class EndlessLevelBenchmarks
{
    [Params(61, 62, 75, 100, 1000)]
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
    public int SettleOnly() => ShapeSettler.Settle(_level.Level.LevelID, _level.Islands, GameSettings.Default).Puzzles.Count;
}
