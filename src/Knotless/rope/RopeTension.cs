using Knotless.Engine;
using Knotless.Engine.Physics;

/// <summary>
/// Draws a freed rope taut while its figures cross it, so they balance on it instead of walking on air above its
/// sag between the islands: from the moment the rope is announced untangled (its
/// <see cref="RopeControler.meepleMovesOnRope"/> is set) its <see cref="RopeActor.Tension"/> rises to 1 within
/// <see cref="TautSeconds"/>, well before a figure reaches the start handle; once the last figure has crossed it eases
/// back to 0 and the rope sags as before.
/// A rope that touches another rope during the crossing (one carried over it, say) eases back at once and stays
/// slack until the crossing ends: a taut rope would hold a rope draped over it higher than a sagging one does and
/// could keep it touching after it is carried off again, which the puzzle's rules do not expect. Sits on the rope
/// object next to its <see cref="RopeControler"/> and <see cref="RopeActor"/>.
/// </summary>
public sealed class RopeTension : Component
{
    /// <summary>Game seconds the tension takes to go from 0 to 1 (and back).</summary>
    public const float TautSeconds = 0.25f;

    RopeControler? _rope;
    RopeActor? _actor;
    bool _touched;

    /// <summary>True when, during the current crossing, the rope has touched another rope and so stays slack.</summary>
    public bool Touched => _touched;

    protected internal override void Awake()
    {
        _rope = GetComponent<RopeControler>();
        _actor = GetComponent<RopeActor>();
    }

    protected internal override void FixedUpdate()
    {
        if (_rope is null || _actor is null) return;
        bool crossing = _rope.meepleMovesOnRope;
        if (!crossing) _touched = false;
        else if (!_touched) _touched = TouchesAnotherRope();
        float target = crossing && !_touched ? 1f : 0f;
        float step = Clock.FixedDeltaTime / TautSeconds;
        float t = _actor.Tension;
        _actor.Tension = t < target ? MathF.Min(target, t + step) : MathF.Max(target, t - step);
    }

    /// <summary>True when the latest contact report of the rope's solver has a contact involving this rope.</summary>
    bool TouchesAnotherRope()
    {
        var solver = _actor!.Solver;
        var contacts = solver?.LastReport.Contacts;
        if (solver is null || contacts is null) return false;
        for (int i = 0; i < contacts.Count; i++)
        {
            var c = contacts[i];
            if (solver.ActorOfParticle(c.firstParticle) == _actor || solver.ActorOfParticle(c.secondParticle) == _actor) return true;
        }
        return false;
    }
}
