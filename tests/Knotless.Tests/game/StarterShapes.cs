using Knotless.Engine;
using Knotless.Engine.Physics;

namespace Knotless.Tests.Game;

/// <summary>
/// Authoring of the starter levels' rope shapes. Each crossing of a starter level has a chosen rope on top: every
/// rope has a layer (0 lies lowest) and where two ropes cross the one with the higher layer lies over the other.
/// The tool lays each rope from its start handle to its end handle with a slight sag, raised by its layer in the
/// middle, lets the island's solver settle the ropes and writes the captured shapes to assets/rope-shapes.json.
/// </summary>
internal static class StarterShapes
{
    /// <summary>Layers per level ID and island index (1 …), in the order of the island record's ropes.</summary>
    public static readonly Dictionary<string, int[][]> Layers = new()
    {
        ["L001"] = new[] { Array.Empty<int>(), new[] { 1, 0 } },
        ["L002"] = new[] { Array.Empty<int>(), new[] { 1, 0, 2 } },
        ["L003"] = new[] { Array.Empty<int>(), new[] { 1, 0, 0 }, new[] { 2, 0, 0, 1 }, new[] { 1, 0, 0, 2 } },
    };

    /// <summary>The laid-out shape of a rope of <paramref name="particles"/> particles: the generator's own layout.</summary>
    public static List<Vec3> Lay(Vec3 start, Vec3 end, int layer, int particles) =>
        Knotless.Generator.IslandModel.Lay(start, end, layer, particles);

    /// <summary>Builds level <paramref name="levelIndex"/> of the shipped content without stored shapes, lays its ropes
    /// by their layers, runs every solver for <paramref name="settleSeconds"/> and returns the captured shapes.</summary>
    public static RopePositionsSO Capture(int levelIndex, float settleSeconds)
    {
        var shipped = GameContent.Load();
        var content = new GameContent();
        content.Levels.Add(shipped.Levels[levelIndex]);
        var f = new GameFixture(content, startLevel: 0);
        f.RunUntilLoaded();
        var level = f.Builder._levelToGenerate!;
        var layers = Layers[level.LevelID];
        for (int k = 1; k < f.Islands.Count; k++)
        {
            var ropes = f.Setup(k - 1).ropesControled;
            for (int r = 0; r < ropes.Count; r++)
            {
                var rc = ropes[r].GetComponent<RopeControler>()!;
                var actor = ropes[r].GetComponent<RopeActor>()!;
                var shape = Lay(rc.startHandler!.Position, rc.endhandler!.Position, layers[k][r], actor.ParticleCount);
                for (int i = 0; i < shape.Count; i++) actor.Solver!.SetPosition(actor.SolverIndices[i], new Vector4(shape[i], 0f));
            }
        }
        // Keep every solver running while the ropes settle.
        f.Game.CancelInvoke();
        for (int k = 0; k < f.Islands.Count; k++)
        {
            f.Setup(k).CancelInvoke();
            var s = f.Solver(k);
            if (s is not null) s.Enabled = true;
        }
        f.Host.RunFor(settleSeconds, 0.02f);
        f.Game.ropePositionsSO = new RopePositionsSO();
        DevelopmentEvents.OnSendParticles();
        return f.Game.ropePositionsSO;
    }

    /// <summary>The repository's assets folder, found from the test binaries upward.</summary>
    public static string SourceAssetsFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Knotless.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Knotless", "assets");
    }
}
