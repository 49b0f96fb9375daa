using Knotless.Engine;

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
        var shape = RopeParticlePosition.Capture(rope, Log);
        if (shape is not null) ropePositionsSO.StoreData(shape);
    }
}
