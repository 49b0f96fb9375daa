using Knotless.Engine;
using Knotless.Solver;

namespace Knotless.Generator;

/// <summary>
/// The puzzle model of one island laid out by the generator: where its handles stand, how each rope is laid before
/// the physics settles it (a slight sag, raised in the middle by its layer so the rope with the higher layer lies on
/// top wherever two ropes cross) or, for a woven island, along its designed braid (each crossing in a stretch of
/// its own, the upper rope lifted over the lower one), and the twist puzzle those shapes read as, computed the way
/// <see cref="TwistReader"/> reads a built island. Positions are relative to the island the ropes start from.
/// </summary>
public static class IslandModel
{
    /// <summary>Height of the rope's middle above the straight line per layer.</summary>
    public const float LayerLift = 0.9f;
    /// <summary>Sag of the middle of a rope below the straight line between its ends.</summary>
    public const float Sag = 0.8f;

    /// <summary>Height the upper rope of a woven crossing is lifted over the straight line, and the lower one dropped.</summary>
    public const float WeaveLift = 0.6f;
    /// <summary>Share of the way from the start row to the end row where a woven island's crossings begin; they end
    /// as far before the end row.</summary>
    public const float WeaveFrom = 0.2f;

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
    /// position of the island the ropes start from): woven along its braid when it has one, else straight by layer.</summary>
    public static Vec3[][] LayAll(IslandPlan plan, GameSettings row, Vec3 origin)
    {
        if (plan.Braid.Length > 0) return LayWoven(plan, row, origin);
        int n = plan.Starts.Length;
        var lines = new Vec3[n][];
        for (int i = 0; i < n; i++)
            lines[i] = Lay(origin + StartPosition(row, plan.Starts[i]), origin + EndPosition(row, plan.Ends[i]), plan.Layers[i], row.ropeParticleCount).ToArray();
        return lines;
    }

    /// <summary>The ropes of <paramref name="plan"/> woven along its braid. Between <see cref="WeaveFrom"/> and as far
    /// before the end row the way is cut into one stretch per letter; in each the ropes keep to lanes (which slide from
    /// the start anchors' places to the end anchors'), except the two the letter crosses, which swap lanes, the upper
    /// one lifted by <see cref="WeaveLift"/> and the lower one dropped as much. Ropes whose ends the braid does not
    /// take where the plan says are refused.</summary>
    public static Vec3[][] LayWoven(IslandPlan plan, GameSettings row, Vec3 origin)
    {
        int n = plan.Starts.Length, letters = plan.Braid.Length;
        // Lanes by position along the row (ascending x): the start anchors' x and the end anchors' x, each sorted.
        var startX = new float[n];
        var endX = new float[n];
        for (int i = 0; i < n; i++)
        {
            startX[i] = row.AnchorX(plan.Starts[i]);
            endX[i] = row.AnchorX(plan.Ends[i]);
        }
        var startLane = (float[])startX.Clone();
        var endLane = (float[])endX.Clone();
        Array.Sort(startLane);
        Array.Sort(endLane);
        // lane[s][strand]: the lane of each strand (named by start position) before letter s.
        var lane = new int[letters + 1][];
        lane[0] = new int[n];
        for (int q = 0; q < n; q++) lane[0][q] = q;
        var at = new int[n];
        for (int q = 0; q < n; q++) at[q] = q;
        for (int s = 0; s < letters; s++)
        {
            int p = Math.Abs(plan.Braid[s]) - 1;
            (at[p], at[p + 1]) = (at[p + 1], at[p]);
            lane[s + 1] = new int[n];
            for (int q = 0; q < n; q++) lane[s + 1][at[q]] = q;
        }
        int particles = row.ropeParticleCount;
        var lines = new Vec3[n][];
        for (int i = 0; i < n; i++)
        {
            int strand = Array.IndexOf(startLane, startX[i]);
            if (endLane[lane[letters][strand]] != endX[i])
                throw new ArgumentException($"rope {i} ends at anchor {plan.Ends[i]}, not where the braid takes it", nameof(plan));
            var start = origin + StartPosition(row, plan.Starts[i]);
            var end = origin + EndPosition(row, plan.Ends[i]);
            var points = new Vec3[particles];
            for (int k = 0; k < particles; k++)
            {
                float t = k / (float)(particles - 1);
                float u = Math.Clamp((t - WeaveFrom) / (1f - 2f * WeaveFrom), 0f, 1f) * letters;
                int s = Math.Min((int)u, letters - 1);
                float f = u - s;
                int from = lane[s][strand], to = lane[s + 1][strand];
                float x0 = LaneX(startLane, endLane, from, s / (float)letters), x1 = LaneX(startLane, endLane, to, (s + 1) / (float)letters);
                float lift = 0f;
                if (from != to)
                {
                    // The crossing strand eases from lane to lane; + letters lift the one heading toward −x.
                    int g = plan.Braid[s];
                    bool upper = g > 0 ? to < from : to > from;
                    lift = (upper ? WeaveLift : -WeaveLift) * MathF.Sin(MathF.PI * f);
                    f = f * f * (3f - 2f * f);
                }
                var p = Vec3.Lerp(start, end, t);
                p.X = origin.X + x0 + (x1 - x0) * f;
                p.Y += -4f * Sag * t * (1f - t) + lift;
                points[k] = p;
            }
            lines[i] = points;
        }
        return lines;
    }

    static float LaneX(float[] startLane, float[] endLane, int lane, float along) =>
        startLane[lane] + (endLane[lane] - startLane[lane]) * along;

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
