using Knotless.Engine;
using Knotless.Engine.Physics;
using Knotless.Solver;

namespace Knotless.Generator;

/// <summary>
/// Settles the laid ropes of a designed level with the game's rope solver in a scene of their own (the islands'
/// grounds and, per playable island, a solver with the island's settings and its ropes pinned to their handle
/// positions), then captures every rope's shape the way the development panel does. The scene holds no game parts,
/// so it leaves the running game and its event hubs alone, and a level settles the same way on every run.
/// </summary>
public static class ShapeSettler
{
    /// <summary>Game seconds the ropes run before they are captured.</summary>
    public const float SettleSeconds = 3f;
    /// <summary>Fixed step of the settling run, the engine's physics step.</summary>
    public const float Step = 0.02f;

    /// <summary>The result: one shape per rope (IDs as the level builder names them) and, per playable island, the
    /// puzzle the settled shapes read as (null where they do not read as a braid).</summary>
    public sealed record Settled(RopePositionsSO Shapes, List<TwistPuzzle?> Puzzles);

    /// <summary>Settles the ropes of <paramref name="islands"/> (playable island k + 1's ropes run from island k) of
    /// level <paramref name="levelId"/> on rows laid out by <paramref name="row"/>.</summary>
    public static Settled Settle(string levelId, IReadOnlyList<IslandPlan> islands, GameSettings row, float seconds = SettleSeconds)
    {
        // A scene of its own with hubs of its own: it never takes the hubs a caller's next game is waiting for.
        using var hubs = EventTable.Isolate();
        var scene = new Scene(1);
        var host = new HeadlessHost(scene);
        for (int k = 0; k <= islands.Count; k++)
        {
            var ground = scene.CreateObject("Ground" + k);
            ground.Position = new Vec3(0f, -row.groundThickness * 0.5f, k * LevelDesign.LevelDesign.IslandSpacing);
            ground.LocalScale = new Vec3(row.islandWidth, row.groundThickness, row.islandDepth);
            ground.AddComponent<BoxCollider>().CollidesWithRopes = true;
        }
        var ropes = new List<SceneObject>[islands.Count];
        for (int k = 0; k < islands.Count; k++)
        {
            var plan = islands[k];
            var origin = new Vec3(0f, 0f, k * LevelDesign.LevelDesign.IslandSpacing);
            var solverObject = scene.CreateObject("RopeSolver" + (k + 1));
            solverObject.Position = origin + new Vec3(0f, 0f, LevelDesign.LevelDesign.IslandSpacing);
            var solver = solverObject.AddComponent<RopeSolver>();
            row.ApplyTo(solver);
            var laid = IslandModel.LayAll(plan, row, origin);
            ropes[k] = new List<SceneObject>(laid.Length);
            for (int r = 0; r < laid.Length; r++)
            {
                var rope = scene.CreateObject("Rope" + r, solverObject);
                var start = scene.CreateObject("StartHandle", rope);
                start.Position = laid[r][0];
                var end = scene.CreateObject("EndHandle", rope);
                end.Position = laid[r][^1];
                var actor = rope.AddComponent<RopeActor>();
                row.ApplyTo(actor);
                actor.StartPin = start;
                actor.EndPin = end;
                ropes[k].Add(rope);
            }
        }
        // Registration happens as the ropes are enabled; the laid shapes go in before the first step.
        host.Step(0f);
        for (int k = 0; k < islands.Count; k++)
        {
            var laid = IslandModel.LayAll(islands[k], row, new Vec3(0f, 0f, k * LevelDesign.LevelDesign.IslandSpacing));
            for (int r = 0; r < ropes[k].Count; r++)
            {
                var actor = ropes[k][r].GetComponent<RopeActor>()!;
                for (int i = 0; i < laid[r].Length && i < actor.SolverIndices.Count; i++)
                    actor.Solver!.SetPosition(actor.SolverIndices[i], new System.Numerics.Vector4(laid[r][i].X, laid[r][i].Y, laid[r][i].Z, 0f));
                actor.TakeLaidDetour();
            }
        }
        host.RunFor(seconds, Step);

        var shapes = new RopePositionsSO();
        var puzzles = new List<TwistPuzzle?>(islands.Count);
        for (int k = 0; k < islands.Count; k++)
        {
            var lines = new Vec3[ropes[k].Count][];
            for (int r = 0; r < ropes[k].Count; r++)
            {
                var captured = RopeParticlePosition.Capture(ropes[k][r], scene.Log);
                if (captured is null) throw new InvalidOperationException($"rope {r} of island {k + 1} of {levelId} was not simulated");
                shapes.StoreData(new RopeParticlePosition(RopeId(levelId, k + 1, r), captured.particlePositions));
                lines[r] = captured.particlePositions.ToArray();
            }
            puzzles.Add(IslandModel.Read(islands[k].AnchorCount, islands[k].Starts, lines));
        }
        foreach (var root in scene.Roots.ToArray()) root.Destroy();
        scene.ProcessDestroys();
        return new Settled(shapes, puzzles);
    }

    /// <summary>The ID the level builder gives rope <paramref name="rope"/> of island <paramref name="island"/>.</summary>
    public static string RopeId(string levelId, int island, int rope) =>
        levelId + "-" + island.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + rope.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
