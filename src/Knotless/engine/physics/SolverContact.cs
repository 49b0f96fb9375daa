namespace Knotless.Engine.Physics;

/// <summary>One particle-to-particle contact of a solver step: the two solver indices, the contact point between
/// them, the unit normal from the second toward the first particle, and the gap (negative when they overlap).</summary>
public struct SolverContact
{
    public int firstParticle;
    public int secondParticle;
    public Vec3 point;
    public Vec3 normal;
    public float distance;
}
