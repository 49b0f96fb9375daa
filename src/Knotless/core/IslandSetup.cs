using Knotless.Engine;

/// <summary>The controller of one island.</summary>
public sealed class IslandSetup : Component
{
    public SceneObject? islandGround;
    public SceneObject? islandBottom;
    public List<SceneObject> meeples = new();
    public SceneObject? startAnchors;
    public SceneObject? endAnchors;
    public List<SceneObject> ropesControled = new();
    public SceneObject? destinationsOnIsland;
    public SceneObject? nextIslandDestinations;
    public SceneObject? nextIsland;
    public SceneObject? mySolver;

    public SceneObject? IslandGround { get => islandGround; set => islandGround = value; }
    public SceneObject? IslandBottom { get => islandBottom; set => islandBottom = value; }
    public List<SceneObject> Meeples { get => meeples; set => meeples = value; }
    public SceneObject? StartAnchors { get => startAnchors; set => startAnchors = value; }
    public SceneObject? EndAnchors { get => endAnchors; set => endAnchors = value; }
    public List<SceneObject> RopesControled { get => ropesControled; set => ropesControled = value; }
    public SceneObject? DestinationsOnIsland { get => destinationsOnIsland; set => destinationsOnIsland = value; }
    public SceneObject? NextIslandDestinations { get => nextIslandDestinations; set => nextIslandDestinations = value; }
    public SceneObject? NextIsland { get => nextIsland; set => nextIsland = value; }
    public SceneObject? MySolver { get => mySolver; set => mySolver = value; }

    // TODO(game core): behaviour.
    public void ActivateIsland() { }
    public void DeactivateIsland() { }
    public void ActivateSolver() { }
    public void DeactivateSolver() { }
    public void ChangeIslandColor(Rgba groundColor, Rgba bottomColor) { }
}
