using Knotless.Engine;

namespace Knotless.Bench.Game;

/// <summary>The game scene with the shipped content, for the benchmarks.</summary>
internal static class GameBench
{
    public static (HeadlessHost, LevelDesign.LevelDesign, GameContent) Start()
    {
        EventHubs.ResetAll();
        var content = GameContent.Load();
        var host = new HeadlessHost();
        host.Scene.Services.Set<ISettingsStore>(new MemorySettingsStore());
        Knotless.Generator.EndlessLevelSource.Register(host.Scene);
        var objects = GameSceneBuilder.Build(host.Scene, content);
        // The debug console keeps every line it is sent; over thousands of builds its text would dominate the figures.
        objects.Feedback.Console.Enabled = false;
        host.Step();
        return (host, objects.LevelDesign, content);
    }

    /// <summary>Destroys the current level and builds level <paramref name="index"/> within one frame.</summary>
    public static int BuildLevel(HeadlessHost host, LevelDesign.LevelDesign builder, GameContent content, int index)
    {
        foreach (var o in builder.islandsGenerated) o.Destroy();
        builder.islandsGenerated.Clear();
        foreach (var o in builder.meeplesGenerated) o.Destroy();
        builder.meeplesGenerated.Clear();
        host.Scene.ProcessDestroys();
        builder.levelIndex = index;
        builder._levelToGenerate = content.Levels[index].level;
        builder.GenerateIslands(builder._levelToGenerate);
        EventManager.OnLevelLoaded(builder.islandsGenerated, index, builder._levelToGenerate.isTutorialLevel);
        // A frame with no time passing lets the new objects start and the scheduler drop cancelled calls.
        host.Step(0f);
        return builder.islandsGenerated.Count;
    }
}
