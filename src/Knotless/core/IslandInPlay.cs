using Knotless.Engine;
using Knotless.Engine.Physics;

/// <summary>
/// Read-only view of one playable island, filled in by the level builder: the anchor row its ropes start on, the
/// row of the next island they end on, its ropes, the solver that simulates them (the next island's own) and the
/// meeples standing on it. New code asks this view for "the island in play" instead of reaching into the next
/// island by hand; <see cref="GameManager.InPlay"/> gives the one the player works on.
/// </summary>
public sealed class IslandInPlay : Component
{
    IslandSetup? _setup;
    SceneObject? _endRow;
    RopeSolver? _solver;

    /// <summary>Position of the island in its level's row, from 0.</summary>
    public int Index { get; private set; }
    /// <summary>The island's controller.</summary>
    public IslandSetup? Setup => _setup;
    /// <summary>The anchors the ropes' start handles rest on and are carried between.</summary>
    public SceneObject? StartRow => _setup?.startAnchors;
    /// <summary>The next island's end anchors, where the ropes' far ends are fixed.</summary>
    public SceneObject? EndRow => _endRow;
    /// <summary>The ropes played on this island, in the island's rope order.</summary>
    public IReadOnlyList<SceneObject> Ropes => _setup is null ? Array.Empty<SceneObject>() : _setup.ropesControled;
    /// <summary>The solver that simulates <see cref="Ropes"/>, or null.</summary>
    public RopeSolver? Solver => _solver;
    /// <summary>The meeples registered on the island (emptied when it leaves play).</summary>
    public IReadOnlyList<SceneObject> Meeples => _setup is null ? Array.Empty<SceneObject>() : _setup.meeples;

    /// <summary>True while the island takes taps: its start anchors are on the active island.</summary>
    public bool IsActive
    {
        get
        {
            var row = StartRow;
            if (row is null || !row.IsAlive) return false;
            for (int i = 0; i < row.ChildCount; i++)
            {
                var a = row.GetChild(i).GetComponent<AnchorPoint>();
                if (a is not null) return a.isOnActiveIsland;
            }
            return false;
        }
    }

    /// <summary>True while <see cref="Solver"/> runs (it starts <see cref="IslandSetup.SolverSwitchDelay"/> after the
    /// island becomes active).</summary>
    public bool IsSimulated => _solver is not null && _solver.IsActiveAndEnabled;

    /// <summary>Gives every island of <paramref name="islands"/> but the last (which only receives meeples) its view,
    /// linked to the island after it. Called by the builder once the level's islands are linked.</summary>
    public static void Fill(IReadOnlyList<SceneObject> islands)
    {
        for (int k = 0; k + 1 < islands.Count; k++)
        {
            var island = islands[k];
            var view = island.GetComponent<IslandInPlay>() ?? island.AddComponent<IslandInPlay>();
            var next = islands[k + 1].GetComponent<IslandSetup>();
            view.Index = k;
            view._setup = island.GetComponent<IslandSetup>();
            view._endRow = next?.endAnchors is { IsDestroyRequested: false } row ? row : null;
            view._solver = next?.mySolver?.GetComponent<RopeSolver>();
        }
    }
}
