namespace Knotless.Engine.Physics;

/// <summary>A collider that blocks rope particles, frozen for one solver step.</summary>
internal struct RopeStaticShape
{
    /// <summary>0 box, 1 round (sphere or capsule: a core segment with a radius).</summary>
    public int Kind;
    public Vec3 Center;
    public Quat Rotation;
    public Quat InverseRotation;
    public Vec3 HalfExtents;
    /// <summary>A box without rotation: no transforms needed.</summary>
    public bool Aligned;
    public Vec3 A, B;
    public float Radius;
    public Vec3 Min, Max;

    static Vec3 OutsideOffset(Vec3 local, Vec3 h) => local - Vec3.Clamp(local, -h, h);

    public static RopeStaticShape From(Collider c)
    {
        var s = new RopeStaticShape();
        c.GetBounds(out s.Min, out s.Max);
        switch (c)
        {
            case BoxCollider box:
                s.Kind = 0;
                s.Center = box.WorldCenter;
                s.Rotation = box.SceneObject.Rotation;
                s.InverseRotation = Quat.Conjugate(s.Rotation);
                s.HalfExtents = box.WorldHalfExtents;
                s.Aligned = s.Rotation == Quat.Identity;
                break;
            case CapsuleCollider cap:
                s.Kind = 1;
                cap.GetSegment(out s.A, out s.B, out s.Radius);
                break;
            case SphereCollider sph:
                s.Kind = 1;
                s.A = s.B = sph.WorldCenter;
                s.Radius = sph.WorldRadius;
                break;
        }
        return s;
    }

    /// <summary>
    /// Pushes a sphere of radius <paramref name="r"/> at <paramref name="p"/> out of the shape, on the side where it
    /// was at <paramref name="from"/> (its place before this substep) when it has crossed the shape's core since.
    /// Returns false when they do not touch; otherwise the outward unit normal and the depth the sphere was moved by.
    /// </summary>
    public readonly bool Resolve(ref Vec3 p, Vec3 from, float r, out Vec3 normal, out float depth)
    {
        if (Kind == 0)
        {
            Vec3 local = Aligned ? p - Center : Vec3.Transform(p - Center, InverseRotation);
            Vec3 h = HalfExtents;
            Vec3 q = Vec3.Clamp(local, -h, h);
            Vec3 diff = local - q;
            float d2 = diff.LengthSquared();
            Vec3 nl;
            if (d2 > 0f)
            {
                if (!(d2 < r * r)) { normal = default; depth = 0f; return false; }
                float d = MathF.Sqrt(d2);
                nl = diff / d;
                depth = r - d;
            }
            else if (OutsideOffset(Aligned ? from - Center : Vec3.Transform(from - Center, InverseRotation), h) is var df && df.LengthSquared() > 0f)
            {
                // Centre went inside this substep: leave through the face it came in by.
                Vec3 a = Vec3.Abs(df);
                if (a.Y >= a.X && a.Y >= a.Z) { nl = new Vec3(0f, MathF.Sign(df.Y), 0f); depth = h.Y - local.Y * nl.Y + r; }
                else if (a.X >= a.Z) { nl = new Vec3(MathF.Sign(df.X), 0f, 0f); depth = h.X - local.X * nl.X + r; }
                else { nl = new Vec3(0f, 0f, MathF.Sign(df.Z)); depth = h.Z - local.Z * nl.Z + r; }
            }
            else
            {
                // Centre inside the box: leave through the nearest face.
                float ex = h.X - MathF.Abs(local.X), ey = h.Y - MathF.Abs(local.Y), ez = h.Z - MathF.Abs(local.Z);
                if (ey <= ex && ey <= ez) { nl = new Vec3(0f, local.Y >= 0f ? 1f : -1f, 0f); depth = ey + r; }
                else if (ex <= ez) { nl = new Vec3(local.X >= 0f ? 1f : -1f, 0f, 0f); depth = ex + r; }
                else { nl = new Vec3(0f, 0f, local.Z >= 0f ? 1f : -1f); depth = ez + r; }
            }
            normal = Aligned ? nl : Vec3.Transform(nl, Rotation);
            p += normal * depth;
            return true;
        }
        else
        {
            Vec3 ab = B - A;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-12f ? Math.Clamp(Vec3.Dot(p - A, ab) / len2, 0f, 1f) : 0f;
            Vec3 diff = p - (A + ab * t);
            float d2 = diff.LengthSquared(), reach = Radius + r;
            if (!(d2 < reach * reach)) { normal = default; depth = 0f; return false; }
            float d = MathF.Sqrt(d2);
            float tf = len2 > 1e-12f ? Math.Clamp(Vec3.Dot(from - A, ab) / len2, 0f, 1f) : 0f;
            Vec3 side0 = from - (A + ab * tf);
            if (Vec3.Dot(side0, diff) < 0f && side0.LengthSquared() > 1e-12f)
            {
                // Crossed the core since the substep began: go back out on the side it came from.
                normal = Vec3.Normalize(side0);
                depth = reach - Vec3.Dot(diff, normal);
                p += normal * depth;
                return true;
            }
            if (d > 1e-6f) normal = diff / d;
            else
            {
                Vec3 side = Vec3.Cross(ab, VecMath.Forward);
                if (side.LengthSquared() < 1e-12f) side = Vec3.Cross(ab, VecMath.Right);
                normal = side.LengthSquared() > 1e-12f ? Vec3.Normalize(side) : VecMath.Up;
            }
            depth = reach - d;
            p += normal * depth;
            return true;
        }
    }
}
