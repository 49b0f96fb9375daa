using Knotless.Engine;
using Knotless.Engine.Physics;

namespace Knotless.Tests.Game;

/// <summary>A level's ropes start from their stored, settled shapes at rest: in their first steps no rope is drawn
/// taut through its own sag or through the rope it winds round (which threw particles several units and cost the
/// frames after a load their physics time).</summary>
public sealed class StoredShapeStartTests : IDisposable
{
    static readonly GameContent Shipped = GameContent.Load();

    public void Dispose() => EventHubs.ResetAll();

    /// <summary>Furthest any particle may stray from its stored place in the first tenth of a second.</summary>
    const float MaxDrift = 0.5f;

    [Theory]
    [InlineData(1)]   // straight ropes
    [InlineData(41)]  // the first woven level
    [InlineData(42)]
    [InlineData(60)]  // a woven boss level
    public void RopesStayOnTheirStoredShapesAfterTheLoad(int levelNumber)
    {
        var f = new GameFixture(Shipped, startLevel: levelNumber - 1);
        f.RunUntilLoaded();
        var stored = new Dictionary<string, List<Vec3>>(StringComparer.Ordinal);
        foreach (var record in Shipped.RopeShapes.ropePositions) stored[record.ropeID] = record.particlePositions;

        f.Host.RunFor(0.1f);

        float worst = 0f;
        string worstRope = "";
        int ropes = 0;
        foreach (var island in f.Islands)
        {
            var solver = island.GetComponentInChildren<RopeSolver>();
            if (solver is null) continue;
            foreach (var actor in solver.Actors)
            {
                var rc = actor.SceneObject.GetComponent<RopeControler>();
                if (rc is null || !stored.TryGetValue(rc.ropeID, out var shape)) continue;
                ropes++;
                var indices = actor.SolverIndices;
                for (int i = 0; i < indices.Count && i < shape.Count; i++)
                {
                    var p = solver.GetPosition(indices[i]);
                    float d = Vec3.Distance(new Vec3(p.X, p.Y, p.Z), shape[i]);
                    if (d > worst)
                    {
                        worst = d;
                        worstRope = rc.ropeID;
                    }
                }
            }
        }
        Assert.True(ropes > 0, "no rope of the level has a stored shape");
        Assert.True(worst < MaxDrift, $"rope {worstRope} strayed {worst:F2} units from its stored shape in 0.1 s");
    }
}
