using Knotless.Engine;

/// <summary>The stored shape of one rope: its ID and the positions of its particles, in rope order.</summary>
public sealed class RopeParticlePosition
{
    public string ropeID;
    public List<Vec3> particlePositions;

    /// <summary>A record for a built rope: the ID comes from the rope's <see cref="GetRopePositions"/>; the list is kept, not copied.</summary>
    public RopeParticlePosition(SceneObject _rope, List<Vec3> _particlePositions)
    {
        ropeID = _rope.GetComponent<GetRopePositions>()?.ropeID ?? "";
        particlePositions = _particlePositions;
    }

    /// <summary>A record read from the shape file.</summary>
    public RopeParticlePosition(string ropeID, List<Vec3> particlePositions)
    {
        this.ropeID = ropeID;
        this.particlePositions = particlePositions;
    }

    public string GetRopeID() => ropeID;
    public List<Vec3> GetPositions() => particlePositions;
}
