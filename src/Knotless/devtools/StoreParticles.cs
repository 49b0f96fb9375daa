using Knotless.Engine;
using Knotless.Engine.Physics;

/// <summary>On the development panel: records each reported rope's current shape into a rope-shape store.</summary>
public sealed class StoreParticles : Component
{
    public RopePositionsSO? ropePositionsSO;

    protected internal override void OnEnable() => DevelopmentEvents.SubscribeGetParticles(Subscriptions, StoreRopeParticles);
    protected internal override void OnDisable() => UnsubscribeAll();

    /// <summary>Reads the rope's particle positions from its solver, in rope order, and stores them under the rope's ID
    /// (replacing a record with that ID in place, or appending).</summary>
    public void StoreRopeParticles(SceneObject rope)
    {
        if (ropePositionsSO is null) return;
        var shape = Capture(rope, Log);
        if (shape is not null) ropePositionsSO.StoreData(shape);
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
}
