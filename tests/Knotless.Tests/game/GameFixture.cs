using Knotless.Engine;
using Knotless.Engine.Physics;
using LevelDesign;

namespace Knotless.Tests.Game;

/// <summary>A headless game: the scene built by <see cref="GameSceneBuilder"/> with a manual clock, plus helpers to
/// reach the built level and to record events.</summary>
internal sealed class GameFixture
{
    /// <param name="services">Registers further platform services on the scene before the game is built.</param>
    public GameFixture(GameContent? content = null, int? startLevel = null, GameSettings? settings = null, Action<Scene>? services = null)
    {
        EventHubs.ResetAll();
        Host = new HeadlessHost();
        Host.Scene.Services.Set<ISettingsStore>(Store);
        Knotless.Generator.EndlessLevelSource.Register(Host.Scene);
        services?.Invoke(Host.Scene);
        if (startLevel is int l) Store.SetInt("playerCurrentLevel", l);
        Content = content ?? GameContent.Load();
        Objects = GameSceneBuilder.Build(Host.Scene, Content, settings);
    }

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public MemorySettingsStore Store { get; } = new();
    public GameContent Content { get; }
    public GameSceneObjects Objects { get; }
    public GameManager Game => Objects.GameManager;
    public LevelDesign.LevelDesign Builder => Objects.LevelDesign;
    public List<SceneObject> Islands => Builder.islandsGenerated;

    /// <summary>Runs frames until a level has been built (the first frame starts the load; the build waits 0.5 s).</summary>
    public void RunUntilLoaded()
    {
        Host.Step();
        Assert.True(Host.RunUntil(() => Builder.islandsGenerated.Count > 0 && Game.islands is not null, 2f), "level was not built");
    }

    public IslandSetup Setup(int island) => Islands[island].GetComponent<IslandSetup>()!;

    public RopeControler Rope(int island, int rope) => Setup(island).ropesControled[rope].GetComponent<RopeControler>()!;

    public RopeSolver? Solver(int island) => Islands[island].GetComponentInChildren<RopeSolver>();

    /// <summary>A content with only the given levels, the shipped palette and no stored shapes.</summary>
    public static GameContent ContentWith(params Level[] levels)
    {
        var c = new GameContent();
        foreach (var l in levels) c.Levels.Add(new LevelDesignSO { level = l, Source = l.LevelID });
        return c;
    }

    /// <summary>One playable island with two crossing ropes in their laid-out shapes: rope 0 from start anchor 2 to end
    /// anchor 4 lies over rope 1 from start anchor 3 to end anchor 2.</summary>
    public static GameContent CrossingPairContent(string levelId)
    {
        var level = MakeLevel(levelId,
            (Array.Empty<int[]>(), new[] { 0, 1 }),
            (new[] { new[] { 0, 2, 4 }, new[] { 1, 3, 2 } }, Array.Empty<int>()));
        var content = ContentWith(level);
        var s = GameSettings.Default;
        Vec3 Start(int a) => new(s.AnchorX(a), s.anchorHeight, s.startAnchorZ);
        Vec3 End(int a) => new(s.AnchorX(a), s.anchorHeight, LevelDesign.LevelDesign.IslandSpacing + s.endAnchorZ);
        content.RopeShapes.StoreData(new RopeParticlePosition(levelId + "-1-0", StarterShapes.Lay(Start(2), End(4), 1, s.ropeParticleCount)));
        content.RopeShapes.StoreData(new RopeParticlePosition(levelId + "-1-1", StarterShapes.Lay(Start(3), End(2), 0, s.ropeParticleCount)));
        return content;
    }

    /// <summary>A level from a compact description: per island, ropes as (colour, start, end) and meeple colours.</summary>
    public static Level MakeLevel(string id, params (int[][] ropes, int[] meeples)[] islands)
    {
        var level = new Level { LevelID = id, groundColor = new Rgba(0.2f, 0.8f, 0.3f), bottomColor = new Rgba(0.5f, 0.3f, 0.2f) };
        foreach (var (ropes, meeples) in islands)
        {
            var island = new Island();
            foreach (var r in ropes) island.ropes.Add(new Rope { color = (CustomEnums.COLORTAGS)r[0], startHandle = r[1], endHandle = r[2] });
            foreach (var m in meeples) island.meeples.Add(new Meeple { colorTag = (CustomEnums.COLORTAGS)m });
            level.islands.Add(island);
        }
        return level;
    }
}
