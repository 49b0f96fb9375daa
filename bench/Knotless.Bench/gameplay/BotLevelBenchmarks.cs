using BenchmarkDotNet.Attributes;
using Knotless.Bot;
using Knotless.Engine;

namespace Knotless.Bench.Gameplay;

/// <summary>
/// A whole shipped level played by the bot headless, from building the scene to the last meeple's arrival: real
/// rope physics, untangle tests and meeple walks, taps through the camera. Divide the level's game seconds (printed
/// once per level in the global setup) by the mean to get game seconds per wall second. The allocation column
/// includes building the scene and loading the level.
/// </summary>
[MemoryDiagnoser]
public class BotLevelBenchmarks
{
    static readonly GameContent Content = GameContent.Load();

    [Params(0, 1, 2, 9)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var result = Play();
        Console.WriteLine($"// level {Level + 1} ({result.LevelID}): {result.Moves} moves, {result.GameSeconds:0.00} game seconds, {result.Result}");
        if (!result.Completed) throw new InvalidOperationException("the bot did not complete the level: " + result.Result);
    }

    AutoplayResult Play()
    {
        var store = new MemorySettingsStore();
        store.SetInt(PlayerSO.CurrentLevelKey, Level);
        using var game = HeadlessGame.Create(Content, 1, store);
        var session = game.StartSession(1, TextWriter.Null);
        game.Play(session);
        return session.Results[0];
    }

    [Benchmark]
    public double WholeLevel() => Play().GameSeconds;
}

/// <summary>
/// One frame (1/60 s) of steady play on the longest shipped level: the first island active, its five-rope solver
/// stepping, the camera settled, the bot waiting. The allocation column is bytes per frame (goal 0).
/// </summary>
[MemoryDiagnoser]
public class SteadyPlayBenchmarks
{
    HeadlessGame _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        var content = GameContent.Load();
        int longest = 0;
        for (int i = 1; i < content.Levels.Count; i++)
            if (content.Levels[i].level.islands.Count > content.Levels[longest].level.islands.Count) longest = i;
        var store = new MemorySettingsStore();
        store.SetInt(PlayerSO.CurrentLevelKey, longest);
        _game = HeadlessGame.Create(content, 1, store);
        _game.Host.RunFor(5f);
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public void Frame() => _game.Host.Step(HeadlessGame.Frame);
}
