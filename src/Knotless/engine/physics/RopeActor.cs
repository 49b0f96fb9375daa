namespace Knotless.Engine.Physics;

/// <summary>
/// One rope: an ordered chain of particles registered with the <see cref="RopeSolver"/> on its parent object.
/// Both ends are pinned to scene objects (the rope's handles) and follow them. A new rope is laid on a straight
/// line between its pins at its first step unless a shape has been written into its positions before.
/// </summary>
public sealed class RopeActor : Component
{
    internal int[] solverIndices = Array.Empty<int>();
    /// <summary>Index of the first particle in the solver arrays (particles of one rope are contiguous).</summary>
    internal int start;
    /// <summary>Index of this rope in the solver's actor list.</summary>
    internal int actorIndex = -1;
    /// <summary>True until the first step or until a shape is written: the first step lays the rope straight.</summary>
    internal bool layoutPending;
    /// <summary>True when the pins must be taken as they are at the next step (no motion interpolated from the last one).</summary>
    internal bool pinReset = true;
    internal Vec3 startPinPrev, endPinPrev, startPinNext, endPinNext;
    internal bool hasStartPin, hasEndPin;
    internal float restSegment;

    /// <summary>Number of particles of the chain (at least 2). Set before the rope is first enabled.</summary>
    public int ParticleCount { get; set; } = 32;

    /// <summary>Object the first particle is pinned to; null leaves that end free.</summary>
    public SceneObject? StartPin { get; set; }
    /// <summary>Object the last particle is pinned to; null leaves that end free.</summary>
    public SceneObject? EndPin { get; set; }

    /// <summary>
    /// Rest length of the whole rope. Zero (the default) takes the distance between the pins at the rope's first
    /// step, lengthened by <see cref="Slack"/>.
    /// </summary>
    public float Length { get; set; }

    /// <summary>
    /// Extra length over the pin distance when <see cref="Length"/> is measured (0.005 = 0.5 % longer, which
    /// lets a rope between two islands sag by about 5 % of its span).
    /// </summary>
    public float Slack { get; set; } = 0.005f;

    /// <summary>Bend stiffness added to the solver's <see cref="RopeSolver.BendStiffness"/> for this rope alone (0
    /// to 1; 0 leaves it as every other rope). A rope whose end is pulled about quickly is given some, so it bends
    /// in smooth curves rather than folding into zig-zags where it is pushed together.</summary>
    public float ExtraBend { get => extraBend; set => extraBend = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); }
    float extraBend;

    /// <summary>
    /// When true, the rest length follows the distance between the pins at every step (lengthened by
    /// <see cref="Slack"/>), so a rope whose handle is carried farther away keeps its sag instead of being pulled
    /// taut; <see cref="Length"/> is then ignored. When false the rest length is measured once, at the first step.
    /// </summary>
    public bool FollowSpan { get; set; }

    /// <summary>
    /// With <see cref="FollowSpan"/>, measures the span along the rope itself as seen along gravity (its path length
    /// across the gravity direction) when that is longer than the pin distance, up to <see cref="MaxPathSpan"/> times
    /// the pin distance. A rope bent sideways, round another rope it is wound with or round a post, then keeps the
    /// sag it has when hanging straight instead of being pulled taut by the detour.
    /// </summary>
    public bool SpanAlongPath { get; set; }

    /// <summary>Longest span <see cref="SpanAlongPath"/> may measure, as a multiple of the pin distance.</summary>
    public const float MaxPathSpan = 2f;
    /// <summary>Time constant, in seconds, with which the span follows the rope's detour.</summary>
    public const float DetourFollowSeconds = 0.5f;
    /// <summary>Particles skipped between the points that measure the path, so small wiggles do not count.</summary>
    public const int PathStride = 2;
    float pathDetour;
    bool detourTaken;

    /// <summary>
    /// With <see cref="SpanAlongPath"/>, takes the detour of the rope's particles as they lie now at once instead of
    /// following it over <see cref="DetourFollowSeconds"/>, when it is more than the rope's <see cref="Slack"/> covers:
    /// a rope laid (or given a stored shape) wound round another then keeps the length it was laid with, instead of
    /// being drawn taut through the other rope in its first steps. A rope laid straight keeps its usual start.
    /// </summary>
    public void TakeLaidDetour()
    {
        if (!FollowSpan || !SpanAlongPath || Solver is null || solverIndices.Length < 2) return;
        Vec3 a = StartPoint, b = EndPoint;
        float span = Vec3.Distance(a, b);
        float path = Solver.PathLengthAcrossGravity(this, PathStride);
        if (!float.IsFinite(span + path) || path - span <= span * MathF.Max(0f, Slack)) return;
        pathDetour = Math.Min(path - span, span * (MaxPathSpan - 1f));
        detourTaken = true;
    }

    /// <summary>Detours below this share of the pin distance are left to <see cref="FixedUpdate"/> to follow when a
    /// stored shape is taken (<see cref="TakeStoredDetour"/>): a rope stored hanging straight keeps its usual start.</summary>
    public const float StoredDetourFloor = 0.005f;

    /// <summary>
    /// With <see cref="SpanAlongPath"/>, takes the detour of a stored (settled) shape at once, as the settling left
    /// it: the shape hung at rest with the rope's span following that detour, so the rope starts at rest instead of
    /// being drawn taut through its own sag in its first steps. Unlike <see cref="TakeLaidDetour"/>, a detour smaller
    /// than the slack counts too; one under <see cref="StoredDetourFloor"/> of the pin distance is left alone.
    /// </summary>
    public void TakeStoredDetour()
    {
        if (!FollowSpan || !SpanAlongPath || Solver is null || solverIndices.Length < 2) return;
        float span = Vec3.Distance(StartPoint, EndPoint);
        float path = Solver.PathLengthAcrossGravity(this, PathStride);
        if (!float.IsFinite(span + path) || path - span <= span * StoredDetourFloor) return;
        pathDetour = Math.Min(path - span, span * (MaxPathSpan - 1f));
        detourTaken = true;
    }

    /// <summary>
    /// With <see cref="FollowSpan"/>, how taut the rope is drawn, from 0 (its usual <see cref="Slack"/> and detour) to
    /// 1 (a rest length a little under the pin distance, so it hangs almost straight between its pins). Values
    /// outside 0 to 1 are clamped.
    /// </summary>
    public float Tension { get => tension; set => tension = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); }
    float tension;

    /// <summary>How much shorter than the pin distance a fully taut rope's rest length is: the chain stretches a
    /// little under its own weight, and this takes that stretch back out.</summary>
    public const float TautShortening = 0.01f;

    /// <summary>The solver this rope is registered with, or null.</summary>
    public RopeSolver? Solver { get; private set; }

    /// <summary>Solver indices of the particles, in rope order.</summary>
    public IReadOnlyList<int> SolverIndices => solverIndices;

    /// <summary>Rest distance between neighbouring particles (0 before the first step).</summary>
    public float RestSegmentLength => restSegment;

    /// <summary>Current length of the particle polyline.</summary>
    public float CurrentLength => Solver?.PolylineLength(this) ?? 0f;

    /// <summary>Relative stretch of the chain: current length over rest length, minus one.</summary>
    public float Stretch
    {
        get
        {
            float rest = restSegment * (solverIndices.Length - 1);
            return rest > 0f ? CurrentLength / rest - 1f : 0f;
        }
    }

    protected internal override void OnEnable()
    {
        Solver = SceneObject.Parent?.GetComponent<RopeSolver>();
        Solver?.Register(this);
    }

    protected internal override void OnDisable()
    {
        Solver?.Unregister(this);
        Solver = null;
    }

    protected internal override void FixedUpdate()
    {
        // Runs before the physics step of the same fixed step, after the handles have moved in theirs.
        if (!FollowSpan || solverIndices.Length < 2) return;
        Vec3 a = StartPoint, b = EndPoint;
        if (!float.IsFinite(a.X + a.Y + a.Z + b.X + b.Y + b.Z)) return;
        float span = Vec3.Distance(a, b);
        if (SpanAlongPath && Solver is not null && (restSegment > 0f || detourTaken))
        {
            // The detour (path beyond the pin distance) is followed slowly: a rope swinging sideways must not pump
            // length into itself, and a sudden change of rest length would throw it.
            float path = Solver.PathLengthAcrossGravity(this, PathStride);
            float detour = float.IsFinite(path) ? Math.Clamp(path - span, 0f, span * (MaxPathSpan - 1f)) : 0f;
            float k = 1f - MathF.Exp(-Clock.FixedDeltaTime / DetourFollowSeconds);
            pathDetour += (detour - pathDetour) * k;
            span += pathDetour;
        }
        // A taut rope blends from its usual length toward a little under the straight pin distance.
        float length = span * (1f + MathF.Max(0f, Slack));
        if (tension > 0f) length += (Vec3.Distance(a, b) * (1f - TautShortening) - length) * tension;
        if (length > 1e-4f) restSegment = length / (solverIndices.Length - 1);
    }

    /// <summary>Puts the particles on a straight line between the two pins and stops them.</summary>
    public void LayStraight()
    {
        if (Solver is null || solverIndices.Length == 0) return;
        Solver.LayStraight(this);
    }

    internal Vec3 StartPoint => StartPin?.Position ?? SceneObject.Position;
    internal Vec3 EndPoint => EndPin?.Position ?? SceneObject.Position;
}
