using BenchmarkDotNet.Attributes;
using Knotless.Engine;

namespace Knotless.Bench.Game;

/// <summary>Building a level: destroying the previous one, building every island, rope and meeple within one frame
/// and handing it to the level flow controller, for the smallest and the largest starter level. The allocation
/// column is bytes per build.</summary>
[MemoryDiagnoser]
public class LevelBuildBenchmarks
{
    HeadlessHost _host = null!;
    LevelDesign.LevelDesign _builder = null!;
    GameContent _content = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_host, _builder, _content) = GameBench.Start();
        GameBench.BuildLevel(_host, _builder, _content, 2);
    }

    [Benchmark(Baseline = true)]
    public int BuildSmallestLevel() => GameBench.BuildLevel(_host, _builder, _content, 0);

    [Benchmark]
    public int BuildLargestLevel() => GameBench.BuildLevel(_host, _builder, _content, 2);
}
