using Knotless.Engine;
using Knotless.Engine.Physics;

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

    /// <summary>The rope's current shape, or null when it has no rope actor or its actor is not in a solver (an empty
    /// shape would wipe the authored one, so nothing is recorded; a warning names the rope).</summary>
    public static RopeParticlePosition? Capture(SceneObject rope, EngineLog log)
    {
        var actor = rope.GetComponent<RopeActor>();
        var solver = actor?.Solver;
        if (actor is null || solver is null || actor.SolverIndices.Count < actor.ParticleCount)
        {
            log.Warning("Rope " + rope.Name + " has no simulated particles; its shape was not captured");
            return null;
        }
        var positions = new List<Vec3>(actor.ParticleCount);
        var indices = actor.SolverIndices;
        for (int i = 0; i < actor.ParticleCount; i++)
        {
            var p = solver.GetPosition(indices[i]);
            positions.Add(new Vec3(p.X, p.Y, p.Z));
        }
        return new RopeParticlePosition(rope, positions);
    }

    public string GetRopeID() => ropeID;
    public List<Vec3> GetPositions() => particlePositions;
}
