using Knotless.Engine;
using Knotless.Engine.Particles;
using Knotless.Engine.Physics;

/// <summary>On a particle-effect object two levels below a rope: plays the effect when that rope's meeples are freed.</summary>
public sealed class ParticleEvents : Component
{
    ParticleEmitter? _emitter;

    protected internal override void Awake() => _emitter = GetComponent<ParticleEmitter>();
    protected internal override void OnEnable() => EventManager.SubscribeMeepleFree(Subscriptions, PlayParticles);
    protected internal override void OnDisable() => UnsubscribeAll();

    /// <summary>Plays this object's effect when <paramref name="ropeOfMeeple"/> is the object two levels above it.</summary>
    public void PlayParticles(SceneObject ropeOfMeeple)
    {
        var owner = SceneObject.Parent?.Parent;
        if (owner is null || owner != ropeOfMeeple) return;
        _emitter ??= GetComponent<ParticleEmitter>();
        if (_emitter is null) return;
        // Burst from the middle of the rope, wherever the rope hangs now.
        var actor = owner.GetComponent<RopeActor>();
        if (actor?.Solver is { } solver && actor.SolverIndices.Count > 0)
        {
            var p = solver.GetPosition(actor.SolverIndices[actor.SolverIndices.Count / 2]);
            SceneObject.Position = new Vec3(p.X, p.Y, p.Z);
        }
        _emitter.Play();
    }
}
