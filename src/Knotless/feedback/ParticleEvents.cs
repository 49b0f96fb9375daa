using Knotless.Engine;
using Knotless.Engine.Particles;

/// <summary>On a particle-effect object two levels below a rope: plays the effect when that rope's meeples are freed.</summary>
public sealed class ParticleEvents : Component
{
    ParticleEmitter? _emitter;

    protected internal override void Awake() => _emitter = GetComponent<ParticleEmitter>();
    protected internal override void OnEnable() => EventManager.MeepleFreeEvent += PlayParticles;
    protected internal override void OnDisable() => EventManager.MeepleFreeEvent -= PlayParticles;

    /// <summary>Plays this object's effect when <paramref name="ropeOfMeeple"/> is the object two levels above it.</summary>
    public void PlayParticles(SceneObject ropeOfMeeple)
    {
        var owner = SceneObject.Parent?.Parent;
        if (owner is null || owner != ropeOfMeeple) return;
        _emitter ??= GetComponent<ParticleEmitter>();
        _emitter?.Play();
    }
}
