using Knotless.Engine;
using Knotless.Engine.Physics;
using System.Runtime.CompilerServices;

namespace Knotless.Solver;

/// <summary>
/// Reads an island's twist puzzle from the scene: its start anchors in order along the row (ascending x), the anchor
/// each rope's start handle rests on, and the pair twists measured from the ropes' particle positions.
/// </summary>
public static class TwistReader
{
    /// <summary>The signed twist of two ropes given as polylines from their start ends to their end ends: the sum over
    /// their plan-view (x, z) crossings of +1 when the higher rope passes to the lower one's −x side (going from the
    /// start toward the end) and −1 when it passes to its +x side.</summary>
    // The readers' loops are compiled optimised at their first call (see SolverWarmUp, which makes that call away
    // from the frame), rather than run unoptimised through a level's first reading.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int PairTwist(ReadOnlySpan<Vec3> a, ReadOnlySpan<Vec3> b)
    {
        int w = 0;
        for (int i = 0; i + 1 < a.Length; i++)
            for (int j = 0; j + 1 < b.Length; j++)
                if (Cross(a[i], a[i + 1], b[j], b[j + 1], out _, out _, out _, out int sign)) w += sign;
        return w;
    }

    /// <summary>Whether segments p1-p2 and q1-q2 cross in plan view (x, z), with the crossing's parameters along each,
    /// whether the first lies on top there, and the crossing's sign (+1 when the upper segment heads toward the lower
    /// one's −x side). Parameter ranges are half-open so a crossing exactly on a shared vertex counts once.</summary>
    static bool Cross(Vec3 p1, Vec3 p2, Vec3 q1, Vec3 q2, out float t, out float u, out bool firstOnTop, out int sign)
    {
        t = u = 0f;
        firstOnTop = false;
        sign = 0;
        if (MathF.Max(q1.X, q2.X) < MathF.Min(p1.X, p2.X) || MathF.Min(q1.X, q2.X) > MathF.Max(p1.X, p2.X)) return false;
        if (MathF.Max(q1.Z, q2.Z) < MathF.Min(p1.Z, p2.Z) || MathF.Min(q1.Z, q2.Z) > MathF.Max(p1.Z, p2.Z)) return false;
        float ax = p2.X - p1.X, az = p2.Z - p1.Z, bx = q2.X - q1.X, bz = q2.Z - q1.Z;
        float den = ax * bz - az * bx;
        if (MathF.Abs(den) < 1e-12f) return false;
        float rx = q1.X - p1.X, rz = q1.Z - p1.Z;
        t = (rx * bz - rz * bx) / den;
        u = (rx * az - rz * ax) / den;
        if (t < 0f || t >= 1f || u < 0f || u >= 1f) return false;
        float ya = p1.Y + (p2.Y - p1.Y) * t;
        float yb = q1.Y + (q2.Y - q1.Y) * u;
        firstOnTop = ya >= yb;
        // cross(lower, upper) > 0 when the upper rope heads toward the lower rope's -x side.
        float cross = firstOnTop ? bx * az - bz * ax : ax * bz - az * bx;
        sign = cross > 0f ? 1 : -1;
        return true;
    }

    /// <summary>The braid of ropes given as polylines from their start ends, rope i starting at anchor
    /// <paramref name="anchors"/>[i]: their plan-view crossings ordered by how far along the way from the start row to
    /// the end row they lie. Null when the crossings do not read as a braid (a rope doubling back, say, so two ropes
    /// cross without being neighbours) or when the braid's pair twists differ from <paramref name="twists"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static RopeBraid? ReadBraid(Vec3[][] lines, ReadOnlySpan<int> anchors, ReadOnlySpan<int> twists)
    {
        int n = lines.Length;
        if (anchors.Length != n) return null;
        Vec3 from = Vec3.Zero, to = Vec3.Zero;
        for (int i = 0; i < n; i++)
        {
            if (lines[i].Length < 2) return null;
            from += lines[i][0];
            to += lines[i][^1];
        }
        float fx = to.X - from.X, fz = to.Z - from.Z;
        float norm = MathF.Sqrt(fx * fx + fz * fz);
        if (!(norm > 1e-6f)) return null;
        fx /= norm;
        fz /= norm;

        var crossings = new List<(float along, int a, int b, bool aOnTop)>();
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
            {
                var a = lines[i];
                var b = lines[j];
                for (int p = 0; p + 1 < a.Length; p++)
                    for (int q = 0; q + 1 < b.Length; q++)
                    {
                        if (!Cross(a[p], a[p + 1], b[q], b[q + 1], out float t, out _, out bool aOnTop, out _)) continue;
                        Vec3 at = a[p] + (a[p + 1] - a[p]) * t;
                        crossings.Add((at.X * fx + at.Z * fz, i, j, aOnTop));
                    }
            }
        crossings.Sort((x, y) => x.along.CompareTo(y.along));

        var position = new int[n];
        for (int i = 0; i < n; i++) position[i] = TwistPuzzle.Position(i, anchors);
        var word = new int[crossings.Count];
        for (int c = 0; c < crossings.Count; c++)
        {
            var (_, a, b, aOnTop) = crossings[c];
            int pa = position[a], pb = position[b];
            if (Math.Abs(pa - pb) != 1) return null;
            int p = Math.Min(pa, pb);
            int upper = aOnTop ? pa : pb;
            word[c] = upper == p + 1 ? p + 1 : -(p + 1);
            position[a] = pb;
            position[b] = pa;
        }
        var braid = new RopeBraid(n, word);
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
                if (braid.Twist(TwistPuzzle.Position(i, anchors), TwistPuzzle.Position(j, anchors)) != twists[TwistPuzzle.PairIndex(i, j, n)]) return null;
        return braid;
    }

    /// <summary>Number of plan-view crossings of two polylines.</summary>
    public static int CrossingCount(ReadOnlySpan<Vec3> a, ReadOnlySpan<Vec3> b)
    {
        int count = 0;
        for (int i = 0; i + 1 < a.Length; i++)
            for (int j = 0; j + 1 < b.Length; j++)
                if (Cross(a[i], a[i + 1], b[j], b[j + 1], out _, out _, out _, out _)) count++;
        return count;
    }

    /// <summary>The particle positions of a rope from its start end (the end nearer its start handle) to its other end.
    /// Empty when the rope has no actor in a solver.</summary>
    public static Vec3[] RopePolyline(SceneObject rope)
    {
        var actor = rope.GetComponent<RopeActor>();
        var solver = actor?.Solver;
        if (actor is null || solver is null) return Array.Empty<Vec3>();
        var idx = actor.SolverIndices;
        var points = new Vec3[idx.Count];
        for (int i = 0; i < points.Length; i++)
        {
            var p = solver.GetPosition(idx[i]);
            points[i] = new Vec3(p.X, p.Y, p.Z);
        }
        var handle = rope.GetComponentInChildren<Handle>()?.SceneObject ?? actor.StartPin;
        if (handle is not null && points.Length > 1
            && Vec3.DistanceSquared(points[^1], handle.Position) < Vec3.DistanceSquared(points[0], handle.Position))
            Array.Reverse(points);
        return points;
    }

    /// <summary>Reads the puzzle of <paramref name="island"/>: the ropes it controls, in its rope order, on its start
    /// anchors sorted by x, with the island's rules (<see cref="IslandRules"/>). Ropes already announced (untangle
    /// events off) count as freed. Returns null, with the reason,
    /// when a rope's handle does not rest on one of the island's start anchors.</summary>
    public static IslandLayout? Read(IslandSetup island, out string? problem)
    {
        problem = null;
        var anchors = new List<SceneObject>();
        if (island.startAnchors is not null)
            foreach (var child in island.startAnchors.Children)
                if (child.IsAlive && !child.IsDestroyRequested && child.GetComponent<AnchorPoint>() is not null) anchors.Add(child);
        anchors.Sort((p, q) => p.Position.X.CompareTo(q.Position.X));

        var ropes = new List<SceneObject>();
        foreach (var rope in island.ropesControled)
            if (rope is not null && rope.IsAlive && !rope.IsDestroyRequested && rope.GetComponent<RopeControler>() is not null) ropes.Add(rope);

        int n = ropes.Count;
        var start = new int[n];
        var lines = new Vec3[n][];
        int freed = 0;
        for (int i = 0; i < n; i++)
        {
            var handle = ropes[i].GetComponentInChildren<Handle>();
            int at = handle?.attachAnchor is null ? -1 : anchors.IndexOf(handle.attachAnchor);
            if (at < 0)
            {
                problem = $"rope '{ropes[i].Name}' does not rest on a start anchor of '{island.SceneObject.Name}'";
                return null;
            }
            start[i] = at;
            lines[i] = RopePolyline(ropes[i]);
            if (!ropes[i].GetComponent<RopeControler>()!.sendEvents) freed |= 1 << i;
        }
        var twists = new int[TwistPuzzle.PairCount(n)];
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
                twists[TwistPuzzle.PairIndex(i, j, n)] = PairTwist(lines[i], lines[j]);
        var braid = ReadBraid(lines, start, twists);
        try
        {
            var rules = island.SceneObject.GetComponent<IslandRules>()?.ToPuzzle(anchors, ropes);
            return new IslandLayout(new TwistPuzzle(anchors.Count, start, twists, freed, braid, rules), anchors, ropes);
        }
        catch (ArgumentException ex)
        {
            problem = ex.Message;
            return null;
        }
    }
}
