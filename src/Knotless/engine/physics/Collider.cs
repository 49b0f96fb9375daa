namespace Knotless.Engine.Physics;

/// <summary>Shape kinds of the kinematic colliders.</summary>
public enum ColliderShape { Sphere, Box, Capsule }

/// <summary>
/// A kinematic collider moved by its object. Triggers and solid colliders both take part in trigger reports
/// (a pair reports when at least one of the two is a trigger) and in ray casts. Switching the collider off
/// forgets its pairs without exit reports.
/// </summary>
public abstract class Collider : Component
{
    internal int physicsId = -1;
    internal int physicsSlot = -1;

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vec3 Center { get; set; }
    /// <summary>A trigger volume only reports overlaps; it never blocks rope particles.</summary>
    public bool IsTrigger { get; set; }
    /// <summary>Whether rope particles collide with this shape (static scenery such as ground and posts).</summary>
    public bool CollidesWithRopes { get; set; }

    public abstract ColliderShape Shape { get; }

    /// <summary>World centre of the shape.</summary>
    public Vec3 WorldCenter => SceneObject.TransformPoint(Center * SceneObject.LocalScale);

    protected internal override void OnEnable() => Scene.Physics.Register(this);
    protected internal override void OnDisable() => Scene.Physics.Unregister(this);

    /// <summary>World-space bounds of the shape.</summary>
    public abstract void GetBounds(out Vec3 min, out Vec3 max);
}

/// <summary>A sphere of <see cref="Radius"/> (scaled by the largest component of the object's scale).</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public override ColliderShape Shape => ColliderShape.Sphere;
    public float WorldRadius { get { var s = SceneObject.LocalScale; return Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))); } }

    public override void GetBounds(out Vec3 min, out Vec3 max)
    {
        var c = WorldCenter; float r = WorldRadius;
        min = c - new Vec3(r); max = c + new Vec3(r);
    }
}

/// <summary>An oriented box of full extents <see cref="Size"/> (scaled by the object's scale).</summary>
public sealed class BoxCollider : Collider
{
    public Vec3 Size { get; set; } = Vec3.One;
    public override ColliderShape Shape => ColliderShape.Box;
    public Vec3 WorldHalfExtents => Vec3.Abs(Size * SceneObject.LocalScale) * 0.5f;

    public override void GetBounds(out Vec3 min, out Vec3 max)
    {
        var c = WorldCenter; var h = WorldHalfExtents; var q = SceneObject.Rotation;
        var ax = Vec3.Abs(Vec3.Transform(new Vec3(h.X, 0, 0), q));
        var ay = Vec3.Abs(Vec3.Transform(new Vec3(0, h.Y, 0), q));
        var az = Vec3.Abs(Vec3.Transform(new Vec3(0, 0, h.Z), q));
        var e = ax + ay + az;
        min = c - e; max = c + e;
    }
}

/// <summary>A capsule along the object's local y axis: total <see cref="Height"/> including the caps, and <see cref="Radius"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public override ColliderShape Shape => ColliderShape.Capsule;

    /// <summary>World end points of the capsule's core segment.</summary>
    public void GetSegment(out Vec3 a, out Vec3 b, out float radius)
    {
        var s = SceneObject.LocalScale;
        radius = Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        float half = MathF.Max(0f, Height * MathF.Abs(s.Y) * 0.5f - radius);
        var c = WorldCenter; var up = Vec3.Transform(VecMath.Up, SceneObject.Rotation);
        a = c - up * half; b = c + up * half;
    }

    public override void GetBounds(out Vec3 min, out Vec3 max)
    {
        GetSegment(out var a, out var b, out float r);
        min = Vec3.Min(a, b) - new Vec3(r); max = Vec3.Max(a, b) + new Vec3(r);
    }
}
