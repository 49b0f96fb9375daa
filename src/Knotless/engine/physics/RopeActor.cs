namespace Knotless.Engine.Physics;

/// <summary>
/// One rope: an ordered chain of particles registered with the <see cref="RopeSolver"/> on its parent object.
/// Both ends are pinned to scene objects (the rope's handles) and follow them.
/// </summary>
public sealed class RopeActor : Component
{
    internal int[] solverIndices = Array.Empty<int>();
    internal bool layoutPending;

    /// <summary>Number of particles of the chain. Set before the rope is first enabled.</summary>
    public int ParticleCount { get; set; } = 32;

    /// <summary>Object the first particle is pinned to.</summary>
    public SceneObject? StartPin { get; set; }
    /// <summary>Object the last particle is pinned to.</summary>
    public SceneObject? EndPin { get; set; }

    /// <summary>The solver this rope is registered with, or null.</summary>
    public RopeSolver? Solver { get; private set; }

    /// <summary>Solver indices of the particles, in rope order.</summary>
    public IReadOnlyList<int> SolverIndices => solverIndices;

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

    /// <summary>Puts the particles on a straight line between the two pins.</summary>
    public void LayStraight()
    {
        if (Solver is null || solverIndices.Length == 0) return;
        Vec3 a = StartPin?.Position ?? SceneObject.Position;
        Vec3 b = EndPin?.Position ?? SceneObject.Position;
        int n = solverIndices.Length;
        for (int i = 0; i < n; i++)
        {
            float t = n == 1 ? 0f : i / (float)(n - 1);
            var p = Vec3.Lerp(a, b, t);
            Solver.SetPositionRaw(solverIndices[i], new Vector4(p, 0f));
        }
    }

    internal void PinEnds()
    {
        if (Solver is null || solverIndices.Length == 0) return;
        if (StartPin is not null) Solver.SetPositionRaw(solverIndices[0], new Vector4(StartPin.Position, 0f));
        if (EndPin is not null) Solver.SetPositionRaw(solverIndices[^1], new Vector4(EndPin.Position, 0f));
    }
}
