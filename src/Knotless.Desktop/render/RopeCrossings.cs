namespace Knotless.Desktop.Render;

/// <summary>
/// Finds where two ropes, each a chain of points, cross as seen from above, and which of them lies on top there: the
/// one whose centre line passes higher at the crossing. Crossings where the lines pass within
/// <see cref="MinimumGap"/> of each other's height are left out (they touch rather than cross over).
/// </summary>
public static class RopeCrossings
{
    /// <summary>Least height between the two centre lines for one rope to count as lying over the other.</summary>
    public const float MinimumGap = 0.05f;

    /// <summary>Adds to <paramref name="found"/> every crossing of <paramref name="a"/> and <paramref name="b"/>, up
    /// to <paramref name="limit"/> entries in all, and returns how many it added.</summary>
    public static int Find(ReadOnlySpan<Vec3> a, ReadOnlySpan<Vec3> b, List<RopeCrossing> found, int limit)
    {
        if (a.Length < 2 || b.Length < 2 || !BoxesOverlap(a, b)) return 0;
        int added = 0;
        for (int i = 0; i + 1 < a.Length; i++)
        {
            Vec3 p0 = a[i], p1 = a[i + 1];
            float minX = MathF.Min(p0.X, p1.X), maxX = MathF.Max(p0.X, p1.X), minZ = MathF.Min(p0.Z, p1.Z), maxZ = MathF.Max(p0.Z, p1.Z);
            for (int j = 0; j + 1 < b.Length; j++)
            {
                Vec3 q0 = b[j], q1 = b[j + 1];
                if (MathF.Max(q0.X, q1.X) < minX || MathF.Min(q0.X, q1.X) > maxX || MathF.Max(q0.Z, q1.Z) < minZ || MathF.Min(q0.Z, q1.Z) > maxZ) continue;
                if (!Intersect(p0, p1, q0, q1, out float s, out float t)) continue;
                var pa = Vec3.Lerp(p0, p1, s);
                var pb = Vec3.Lerp(q0, q1, t);
                float gap = pa.Y - pb.Y;
                if (MathF.Abs(gap) < MinimumGap) continue;
                if (found.Count >= limit) return added;
                found.Add(gap > 0f ? new RopeCrossing(pb, Direction(q0, q1), gap, 1, j + t) : new RopeCrossing(pa, Direction(p0, p1), -gap, 0, i + s));
                added++;
            }
        }
        return added;
    }

    static Vec3 Direction(Vec3 from, Vec3 to)
    {
        var d = to - from;
        float l = d.Length();
        return l > 1e-6f ? d / l : Vec3.UnitX;
    }

    static bool BoxesOverlap(ReadOnlySpan<Vec3> a, ReadOnlySpan<Vec3> b)
    {
        Bounds(a, out float ax0, out float ax1, out float az0, out float az1);
        Bounds(b, out float bx0, out float bx1, out float bz0, out float bz1);
        return ax0 <= bx1 && bx0 <= ax1 && az0 <= bz1 && bz0 <= az1;
    }

    static void Bounds(ReadOnlySpan<Vec3> p, out float x0, out float x1, out float z0, out float z1)
    {
        x0 = z0 = float.PositiveInfinity;
        x1 = z1 = float.NegativeInfinity;
        for (int i = 0; i < p.Length; i++)
        {
            x0 = MathF.Min(x0, p[i].X); x1 = MathF.Max(x1, p[i].X);
            z0 = MathF.Min(z0, p[i].Z); z1 = MathF.Max(z1, p[i].Z);
        }
    }

    /// <summary>Whether segments p0-p1 and q0-q1 cross in the xz plane, and where along each (0 to 1).</summary>
    static bool Intersect(Vec3 p0, Vec3 p1, Vec3 q0, Vec3 q1, out float s, out float t)
    {
        float rx = p1.X - p0.X, rz = p1.Z - p0.Z, ux = q1.X - q0.X, uz = q1.Z - q0.Z;
        float den = rx * uz - rz * ux;
        s = t = 0f;
        if (MathF.Abs(den) < 1e-9f) return false;
        float wx = q0.X - p0.X, wz = q0.Z - p0.Z;
        s = (wx * uz - wz * ux) / den;
        t = (wx * rz - wz * rx) / den;
        return s >= 0f && s < 1f && t >= 0f && t < 1f;
    }
}
