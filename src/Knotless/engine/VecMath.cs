namespace Knotless.Engine;

/// <summary>Vector helpers with the game's equality rule and motion primitives.</summary>
public static class VecMath
{
    /// <summary>Squared distance below which two positions count as equal.</summary>
    public const float EqualitySquared = 1e-10f;

    public static readonly Vec3 Up = new(0f, 1f, 0f);
    public static readonly Vec3 Forward = new(0f, 0f, 1f);
    public static readonly Vec3 Right = new(1f, 0f, 0f);

    /// <summary>True when the squared distance between a and b is below 1e-10.</summary>
    public static bool Same(Vec3 a, Vec3 b) => Vec3.DistanceSquared(a, b) < EqualitySquared;

    /// <summary>Steps from <paramref name="current"/> straight toward <paramref name="target"/> by at most
    /// <paramref name="maxDistance"/>, landing exactly on the target when it is within reach.</summary>
    public static Vec3 MoveTowards(Vec3 current, Vec3 target, float maxDistance)
    {
        Vec3 d = target - current;
        float sq = d.LengthSquared();
        if (sq == 0f || (maxDistance >= 0f && sq <= maxDistance * maxDistance)) return target;
        float len = MathF.Sqrt(sq);
        return current + d / len * maxDistance;
    }

    /// <summary>Rotation that looks along <paramref name="forward"/> (+z of the object) with the given up.</summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quat.Identity;
        Vec3 f = Vec3.Normalize(forward);
        Vec3 r = Vec3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vec3.Cross(MathF.Abs(f.Y) < 0.99f ? Up : Right, f);
        r = Vec3.Normalize(r);
        Vec3 u = Vec3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quat.Normalize(Quat.CreateFromRotationMatrix(m));
    }

    /// <summary>Rotation from Euler angles in degrees, applied z, then x, then y (yaw last).</summary>
    public static Quat FromEuler(Vec3 degrees)
    {
        const float k = MathF.PI / 180f;
        return Quat.Normalize(Quat.CreateFromAxisAngle(Up, degrees.Y * k)
            * Quat.CreateFromAxisAngle(Right, degrees.X * k)
            * Quat.CreateFromAxisAngle(Forward, degrees.Z * k));
    }

    /// <summary>Euler angles in degrees (each in 0..360) of a rotation, inverse of <see cref="FromEuler"/>.</summary>
    public static Vec3 ToEuler(Quat q)
    {
        q = Quat.Normalize(q);
        // Rotation matrix elements for the z-x-y convention used by FromEuler.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        const float d = 180f / MathF.PI;
        return new Vec3(Wrap360(x * d), Wrap360(y * d), Wrap360(z * d));
    }

    static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        if (a >= 360f - 1e-4f) a = 0f;
        return a;
    }

    /// <summary>Angle in degrees between two directions (0 when either is zero).</summary>
    public static float AngleDegrees(Vec3 a, Vec3 b)
    {
        float den = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (den < 1e-15f) return 0f;
        float c = Math.Clamp(Vec3.Dot(a, b) / den, -1f, 1f);
        return MathF.Acos(c) * (180f / MathF.PI);
    }

    /// <summary>Turns <paramref name="current"/> toward <paramref name="target"/> by at most
    /// <paramref name="maxRadians"/>, keeping the length of <paramref name="current"/>.</summary>
    public static Vec3 RotateTowards(Vec3 current, Vec3 target, float maxRadians)
    {
        float lc = current.Length(), lt = target.Length();
        if (lc < 1e-9f || lt < 1e-9f) return current;
        Vec3 a = current / lc, b = target / lt;
        float angle = MathF.Acos(Math.Clamp(Vec3.Dot(a, b), -1f, 1f));
        if (angle <= maxRadians) return b * lc;
        Vec3 axis = Vec3.Cross(a, b);
        if (axis.LengthSquared() < 1e-12f) axis = MathF.Abs(a.Y) < 0.99f ? Vec3.Cross(a, Up) : Vec3.Cross(a, Right);
        axis = Vec3.Normalize(axis);
        return Vec3.Transform(a, Quat.CreateFromAxisAngle(axis, maxRadians)) * lc;
    }

    /// <summary>The object's forward (+z) axis for a rotation.</summary>
    public static Vec3 ForwardOf(Quat q) => Vec3.Transform(Forward, q);
}
