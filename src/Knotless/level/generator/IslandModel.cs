using Knotless.Engine;
using Knotless.Solver;

namespace Knotless.Generator;

/// <summary>
/// The puzzle model of one island laid out by the generator: where its handles stand, how each rope is laid before
/// the physics settles it (a slight sag, raised in the middle by its layer so the rope with the higher layer lies on
/// top wherever two ropes cross), and the twist puzzle those shapes read as, computed the way
/// <see cref="TwistReader"/> reads a built island. Positions are relative to the island the ropes start from.
/// </summary>
public static class IslandModel
{
    /// <summary>Height of the rope's middle above the straight line per layer.</summary>
    public const float LayerLift = 0.9f;
    /// <summary>Sag of the middle of a rope below the straight line between its ends.</summary>
    public const float Sag = 0.8f;

    /// <summary>Where a rope's start handle rests on start anchor <paramref name="anchor"/> (row as the level file numbers it).</summary>
    public static Vec3 StartPosition(GameSettings row, int anchor) => new(row.AnchorX(anchor), row.anchorHeight, row.startAnchorZ);

    /// <summary>Where a rope's end handle rests on end anchor <paramref name="anchor"/> of the next island.</summary>
    public static Vec3 EndPosition(GameSettings row, int anchor) =>
        new(row.AnchorX(anchor), row.anchorHeight, LevelDesign.LevelDesign.IslandSpacing + row.endAnchorZ);

    /// <summary>The laid shape of a rope of <paramref name="particles"/> particles from <paramref name="start"/> to
    /// <paramref name="end"/> at <paramref name="layer"/> (0 lies lowest).</summary>
    public static List<Vec3> Lay(Vec3 start, Vec3 end, int layer, int particles)
    {
        var points = new List<Vec3>(particles);
        for (int i = 0; i < particles; i++)
        {
            float t = i / (float)(particles - 1);
            var p = Vec3.Lerp(start, end, t);
            p.Y += -4f * Sag * t * (1f - t) + layer * LayerLift * MathF.Sin(MathF.PI * t);
            points.Add(p);
        }
        return points;
    }

    /// <summary>The laid shapes of every rope of <paramref name="plan"/>, offset by <paramref name="origin"/> (the
    /// position of the island the ropes start from).</summary>
    public static Vec3[][] LayAll(IslandPlan plan, GameSettings row, Vec3 origin)
    {
        int n = plan.Starts.Length;
        var lines = new Vec3[n][];
        for (int i = 0; i < n; i++)
            lines[i] = Lay(origin + StartPosition(row, plan.Starts[i]), origin + EndPosition(row, plan.Ends[i]), plan.Layers[i], row.ropeParticleCount).ToArray();
        return lines;
    }

    /// <summary>The puzzle that ropes with these start anchors (level-file numbering, on a row of
    /// <paramref name="anchorCount"/>) and these shapes read as: anchors in order along x, as the reader sorts them,
    /// pair twists and braid from the shapes. Null when the crossings do not read as a braid.</summary>
    public static TwistPuzzle? Read(int anchorCount, int[] starts, Vec3[][] lines)
    {
        int n = starts.Length;
        // Anchors are numbered left to right as the camera sees them, so x falls with the file's number.
        var anchors = new int[n];
        for (int i = 0; i < n; i++) anchors[i] = anchorCount - 1 - starts[i];
        var twists = new int[TwistPuzzle.PairCount(n)];
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
                twists[TwistPuzzle.PairIndex(i, j, n)] = TwistReader.PairTwist(lines[i], lines[j]);
        var braid = TwistReader.ReadBraid(lines, anchors, twists);
        if (braid is null) return null;
        return new TwistPuzzle(anchorCount, anchors, twists, 0, braid);
    }

    /// <summary>A key equal for two puzzles exactly when they are the same puzzle: anchors, pair twists and braid.</summary>
    public static string Key(TwistPuzzle puzzle) =>
        $"{puzzle.AnchorCount}|{string.Join(",", puzzle.Anchors.ToArray())}|{string.Join(",", puzzle.Twists.ToArray())}|{puzzle.Braid?.Key()}";
}
