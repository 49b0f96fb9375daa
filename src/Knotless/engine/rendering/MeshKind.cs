namespace Knotless.Engine.Rendering;

/// <summary>What a renderer draws. The desktop renderer turns each kind into a mesh; sizes come from the object's scale.</summary>
public enum MeshKind
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    /// <summary>Top of an island: a rounded slab whose upper face carries the ground colour.</summary>
    IslandGround,
    /// <summary>Underside of an island: a tapered rock body.</summary>
    IslandBottom,
    /// <summary>An anchor post.</summary>
    Post,
    /// <summary>A rope's start handle: a knob that invites a tap.</summary>
    Knob,
    /// <summary>A rope body, drawn as a tube through its <see cref="Physics.RopeActor"/>'s particles.</summary>
    Rope,
    /// <summary>A meeple figure, posed from its animator.</summary>
    Meeple,
    Coin,
    Plane,
}
