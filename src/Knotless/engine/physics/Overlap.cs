/*
 * Decides whether two colliders overlap and where a ray first meets one, reading centre, size and
 * rotation from the colliders at the moment of the call and keeping no state between calls. For
 * overlaps a sphere counts as a capsule with a zero-length core, so round pairs reduce to a
 * distance between segments, a box against a round shape to a closest-point search, and two boxes
 * to a search for a separating axis. Ray casts dispatch on the collider's type; the capsule reuses
 * the sphere test for its caps, and the box is solved in its own frame. PhysicsWorld calls the
 * overlap test on pairs whose bounds already meet, and keeps the nearest of the ray hits.
 */
namespace Knotless.Engine.Physics;

/// <summary>Exact overlap and ray tests between the collider shapes.</summary>
public static class Overlap
{
    /// <summary>True when the two shapes overlap or touch.</summary>
    public static bool Test(Collider a, Collider b)
    {
        // The box cases must come first, because Segment below casts anything that is not a
        // capsule to a sphere.
        if (a.Shape == ColliderShape.Box && b.Shape == ColliderShape.Box) return BoxBox((BoxCollider)a, (BoxCollider)b);
        if (a.Shape == ColliderShape.Box) return BoxRound((BoxCollider)a, b);
        if (b.Shape == ColliderShape.Box) return BoxRound((BoxCollider)b, a);
        Segment(a, out var a0, out var a1, out float ra);
        Segment(b, out var b0, out var b1, out float rb);
        float d2 = SegmentSegmentDistanceSquared(a0, a1, b0, b1);
        // Comparing squares avoids a root, and equality counts as touching: two radii of 0.5 with
        // centres 1 apart give 1 <= 1.
        return d2 <= (ra + rb) * (ra + rb);
    }

    static void Segment(Collider c, out Vec3 p0, out Vec3 p1, out float r)
    {
        if (c is CapsuleCollider cap) { cap.GetSegment(out p0, out p1, out r); return; }
        var s = (SphereCollider)c;
        p0 = p1 = s.WorldCenter; r = s.WorldRadius;
    }

    static bool BoxRound(BoxCollider box, Collider round)
    {
        Segment(round, out var p0, out var p1, out float r);
        var c = box.WorldCenter; var h = box.WorldHalfExtents; var inv = Quat.Conjugate(box.SceneObject.Rotation);
        // In the box's own frame, centred on it, the box is simply the range -h to h, so clamping
        // a point yields its nearest box point.
        Vec3 l0 = Vec3.Transform(p0 - c, inv), l1 = Vec3.Transform(p1 - c, inv);
        // Closest point between a segment and an axis-aligned box: alternate projections converge for convex sets.
        float t = 0.5f;
        Vec3 q = Vec3.Lerp(l0, l1, t);
        Vec3 boxPoint = Vec3.Clamp(q, -h, h);
        // Each round moves to the segment point nearest the box point, then clamps again. With h =
        // (1,1,1) and a core from (2,0,0) to (4,0,0), q starts at x = 3, the box point is x = 1, t
        // clamps to 0 and the distance settles at 1.
        for (int it = 0; it < 8; it++)
        {
            t = ClosestT(l0, l1, boxPoint);
            q = Vec3.Lerp(l0, l1, t);
            boxPoint = Vec3.Clamp(q, -h, h);
        }
        return Vec3.DistanceSquared(q, boxPoint) <= r * r;
    }

    static float ClosestT(Vec3 a, Vec3 b, Vec3 p)
    {
        Vec3 ab = b - a; float len2 = ab.LengthSquared();
        // A sphere's core has no length, so this avoids dividing by zero.
        if (len2 < 1e-12f) return 0f;
        return Math.Clamp(Vec3.Dot(p - a, ab) / len2, 0f, 1f);
    }

    /// <summary>
    /// Separating axis test: two convex boxes are disjoint only if one of their six face normals or
    /// nine edge cross products separates them, so one such axis is enough to stop.
    /// </summary>
    static bool BoxBox(BoxCollider a, BoxCollider b)
    {
        Vec3 ca = a.WorldCenter, cb = b.WorldCenter, ha = a.WorldHalfExtents, hb = b.WorldHalfExtents;
        Quat qa = a.SceneObject.Rotation, qb = b.SceneObject.Rotation;
        Span<Vec3> axA = stackalloc Vec3[3];
        Span<Vec3> axB = stackalloc Vec3[3];
        axA[0] = Vec3.Transform(VecMath.Right, qa); axA[1] = Vec3.Transform(VecMath.Up, qa); axA[2] = Vec3.Transform(VecMath.Forward, qa);
        axB[0] = Vec3.Transform(VecMath.Right, qb); axB[1] = Vec3.Transform(VecMath.Up, qb); axB[2] = Vec3.Transform(VecMath.Forward, qb);
        Vec3 d = cb - ca;
        for (int i = 0; i < 3; i++) if (Separated(axA[i], d, ha, hb, axA, axB)) return false;
        for (int i = 0; i < 3; i++) if (Separated(axB[i], d, ha, hb, axA, axB)) return false;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var ax = Vec3.Cross(axA[i], axB[j]);
                // Nearly parallel edges give a cross product too short to normalize; the face
                // normals cover that case.
                if (ax.LengthSquared() < 1e-10f) continue;
                if (Separated(Vec3.Normalize(ax), d, ha, hb, axA, axB)) return false;
            }
        return true;
    }

    /// <summary>
    /// Projects both boxes onto the axis as half-widths and compares their sum with the projected
    /// centre distance. The strict comparison makes touching boxes overlap.
    /// </summary>
    static bool Separated(Vec3 axis, Vec3 d, Vec3 ha, Vec3 hb, Span<Vec3> axA, Span<Vec3> axB)
    {
        float ra = ha.X * MathF.Abs(Vec3.Dot(axA[0], axis)) + ha.Y * MathF.Abs(Vec3.Dot(axA[1], axis)) + ha.Z * MathF.Abs(Vec3.Dot(axA[2], axis));
        float rb = hb.X * MathF.Abs(Vec3.Dot(axB[0], axis)) + hb.Y * MathF.Abs(Vec3.Dot(axB[1], axis)) + hb.Z * MathF.Abs(Vec3.Dot(axB[2], axis));
        return MathF.Abs(Vec3.Dot(d, axis)) > ra + rb;
    }

    /// <summary>Squared distance between segments [p1,q1] and [p2,q2].</summary>
    public static float SegmentSegmentDistanceSquared(Vec3 p1, Vec3 q1, Vec3 p2, Vec3 q2)
    {
        Vec3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vec3.Dot(d1, d1), e = Vec3.Dot(d2, d2), f = Vec3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) return Vec3.DistanceSquared(p1, p2);
        if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vec3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vec3.Dot(d1, d2), den = a * e - b * b;
                // Parallel segments have no unique closest pair, so the search starts from p1.
                s = den > 1e-12f ? Math.Clamp((b * f - c * e) / den, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Clamping t moves the point on the second segment, so s must be solved again for
                // that end.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return Vec3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    /// <summary>First hit distance of a ray on a collider (a ray starting inside hits at 0).</summary>
    public static bool RayCast(Collider c, Ray ray, out float t, out Vec3 normal)
    {
        switch (c)
        {
            case SphereCollider s: return RaySphere(ray, s.WorldCenter, s.WorldRadius, out t, out normal);
            case CapsuleCollider cap:
                {
                    cap.GetSegment(out var a, out var b, out float r);
                    return RayCapsule(ray, a, b, r, out t, out normal);
                }
            case BoxCollider box: return RayBox(ray, box, out t, out normal);
        }
        t = 0; normal = default; return false;
    }

    /// <summary>
    /// Solves the quadratic without a leading coefficient, so the ray direction must have unit
    /// length. A centre 5 ahead with radius 1 gives b = -5, cc = 24, disc = 1 and t = 4.
    /// </summary>
    static bool RaySphere(Ray ray, Vec3 c, float r, out float t, out Vec3 n)
    {
        Vec3 m = ray.Origin - c;
        float b = Vec3.Dot(m, ray.Direction), cc = Vec3.Dot(m, m) - r * r;
        t = 0; n = default;
        // Origin outside and heading away from the centre.
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // From inside, the near root is negative and becomes 0.
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        var p = ray.GetPoint(t) - c;
        n = p.LengthSquared() > 1e-12f ? Vec3.Normalize(p) : -ray.Direction;
        return true;
    }

    static bool RayCapsule(Ray ray, Vec3 a, Vec3 b, float r, out float t, out Vec3 n)
    {
        // Cylinder body plus the two end spheres; take the nearest hit.
        bool hit = false; t = float.PositiveInfinity; n = default;
        if (RaySphere(ray, a, r, out float ta, out var na) && ta < t) { t = ta; n = na; hit = true; }
        if (RaySphere(ray, b, r, out float tb, out var nb) && tb < t) { t = tb; n = nb; hit = true; }
        Vec3 ab = b - a; float len2 = ab.LengthSquared();
        if (len2 > 1e-12f)
        {
            Vec3 axis = ab / MathF.Sqrt(len2);
            Vec3 ao = ray.Origin - a;
            // Removing the parts along the axis turns the infinite cylinder into a circle in a
            // plane.
            Vec3 dPerp = ray.Direction - axis * Vec3.Dot(ray.Direction, axis);
            Vec3 oPerp = ao - axis * Vec3.Dot(ao, axis);
            float qa = Vec3.Dot(dPerp, dPerp), qb = 2f * Vec3.Dot(dPerp, oPerp), qc = Vec3.Dot(oPerp, oPerp) - r * r;
            // A ray parallel to the axis can enter only through a cap.
            if (qa > 1e-12f)
            {
                float disc = qb * qb - 4f * qa * qc;
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / (2f * qa);
                    // The origin is already within the infinite cylinder; the check on along then
                    // decides whether it lies between the ends.
                    if (tc < 0f && qc <= 0f) tc = 0f;
                    if (tc >= 0f)
                    {
                        float along = Vec3.Dot(ray.GetPoint(tc) - a, axis);
                        if (along >= 0f && along * along <= len2 && tc < t)
                        {
                            t = tc; hit = true;
                            var p = ray.GetPoint(tc) - (a + axis * along);
                            n = p.LengthSquared() > 1e-12f ? Vec3.Normalize(p) : -ray.Direction;
                        }
                    }
                }
            }
        }
        if (!hit) t = 0;
        return hit;
    }

    /// <summary>
    /// Slab test: the ray is inside the box from the latest entry to the earliest exit over the
    /// three axes.
    /// </summary>
    static bool RayBox(Ray ray, BoxCollider box, out float t, out Vec3 n)
    {
        var inv = Quat.Conjugate(box.SceneObject.Rotation);
        Vec3 o = Vec3.Transform(ray.Origin - box.WorldCenter, inv), d = Vec3.Transform(ray.Direction, inv), h = box.WorldHalfExtents;
        float tmin = 0f, tmax = float.PositiveInfinity; int axis = -1; float sign = 0;
        t = 0; n = default;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z, di = i == 0 ? d.X : i == 1 ? d.Y : d.Z, hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            // A ray parallel to this slab never crosses its faces, so it misses unless it starts
            // between them.
            if (MathF.Abs(di) < 1e-12f) { if (oi < -hi || oi > hi) return false; continue; }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di, s = -1f;
            // After the swap the ray enters through the positive face, so the normal's sign flips.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            // Since tmin starts at 0, an origin inside leaves axis at -1, and the hit is at 0 with
            // the reversed ray as normal.
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        t = tmin;
        Vec3 ln = axis switch { 0 => new Vec3(sign, 0, 0), 1 => new Vec3(0, sign, 0), 2 => new Vec3(0, 0, sign), _ => -d };
        n = Vec3.Transform(ln, box.SceneObject.Rotation);
        return true;
    }
}
