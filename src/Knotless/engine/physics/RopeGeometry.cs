namespace Knotless.Engine.Physics;

/// <summary>Closest-point helpers shared by the rope solver and its checks. Vectors carry w = 0.</summary>
internal static class RopeGeometry
{
    /// <summary>
    /// Parameters s on [p0,p1] and t on [q0,q1] of the closest points of two segments (each clamped to [0, 1]).
    /// Degenerate segments are treated as points.
    /// </summary>
    public static void ClosestParameters(Vector4 p0, Vector4 p1, Vector4 q0, Vector4 q1, out float s, out float t)
    {
        Vector4 d1 = p1 - p0, d2 = q1 - q0, r = p0 - q0;
        float a = Dot(d1, d1), e = Dot(d2, d2), f = Dot(d2, r);
        if (a <= 1e-12f && e <= 1e-12f) { s = 0f; t = 0f; return; }
        if (a <= 1e-12f) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); return; }
        float c = Dot(d1, r);
        if (e <= 1e-12f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); return; }
        float b = Dot(d1, d2), den = a * e - b * b;
        s = den > 1e-12f * a * e ? Math.Clamp((b * f - c * e) / den, 0f, 1f) : 0f;
        t = (b * s + f) / e;
        if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
        else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
    }

    /// <summary>
    /// Dot product of the x, y, z parts, summed in the order of <see cref="Vector4.Dot"/> for w = 0 ((x + y) + z)
    /// without its slow horizontal instruction.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vector4 u, Vector4 v) => u.X * v.X + u.Y * v.Y + u.Z * v.Z;

    /// <summary>
    /// Separation direction for two segments whose closest points coincide: perpendicular to both (or to the
    /// first when they are parallel), oriented upward (then toward +x, then +z) so the second segment, which
    /// belongs to the later rope, is pushed on top. Always a unit vector.
    /// </summary>
    public static Vector4 CoincidentNormal(Vector4 da, Vector4 db)
    {
        Vec3 a = new(da.X, da.Y, da.Z), b = new(db.X, db.Y, db.Z);
        Vec3 n = Vec3.Cross(a, b);
        float la = a.LengthSquared(), lb = b.LengthSquared();
        if (!(n.LengthSquared() > 1e-6f * la * lb) || la <= 1e-12f || lb <= 1e-12f)
        {
            // Parallel (or degenerate): the up direction with the first segment's direction removed.
            n = VecMath.Up;
            if (la > 1e-12f) n -= a * (Vec3.Dot(n, a) / la);
            if (n.LengthSquared() < 1e-6f)
            {
                n = VecMath.Right;
                if (la > 1e-12f) n -= a * (Vec3.Dot(n, a) / la);
            }
        }
        n = Vec3.Normalize(n);
        if (n.Y < -1e-6f || (MathF.Abs(n.Y) <= 1e-6f && (n.X < 0f || (n.X == 0f && n.Z < 0f)))) n = -n;
        return new Vector4(n, 0f);
    }
}
