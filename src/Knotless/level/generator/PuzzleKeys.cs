using Knotless.Engine;
using LevelDesign;

namespace Knotless.Generator;

/// <summary>The puzzles of an authored level, read from its stored rope shapes without building it, so a generator
/// run does not repeat them.</summary>
public static class PuzzleKeys
{
    /// <summary>Adds the puzzle key of every playable island of <paramref name="level"/> whose ropes all have stored
    /// shapes, and the key of its mirror image, to <paramref name="keys"/>.</summary>
    public static void AddKeys(Level level, RopePositionsSO shapes, GameSettings settings, ISet<string> keys)
    {
        int m = level.anchorsPerRow > 0 ? level.anchorsPerRow : settings.anchorsPerRow;
        for (int k = 1; k < level.islands.Count; k++)
        {
            var ropes = level.islands[k].ropes;
            var lines = new Vec3[ropes.Count][];
            var mirrored = new Vec3[ropes.Count][];
            var starts = new int[ropes.Count];
            var mirrorStarts = new int[ropes.Count];
            bool complete = true;
            for (int r = 0; r < ropes.Count && complete; r++)
            {
                var record = shapes.ropePositions.Find(p => p.ropeID == ShapeSettler.RopeId(level.LevelID, k, r));
                if (record is null || record.particlePositions.Count < 2) { complete = false; break; }
                lines[r] = record.particlePositions.ToArray();
                mirrored[r] = new Vec3[lines[r].Length];
                for (int i = 0; i < lines[r].Length; i++) mirrored[r][i] = new Vec3(-lines[r][i].X, lines[r][i].Y, lines[r][i].Z);
                starts[r] = ropes[r].startHandle;
                mirrorStarts[r] = m - 1 - ropes[r].startHandle;
            }
            if (!complete) continue;
            if (IslandModel.Read(m, starts, lines) is { } puzzle) keys.Add(IslandModel.Key(puzzle));
            if (IslandModel.Read(m, mirrorStarts, mirrored) is { } mirror) keys.Add(IslandModel.Key(mirror));
        }
    }
}
