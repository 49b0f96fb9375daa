using Knotless.Engine;

/// <summary>Runs the game level by level.</summary>
public sealed class GameManager : Component
{
    public RopePositionsSO ropePositionsSO = new();
    public int currentLevel;
    public int currentIslandIndex;
    public List<SceneObject>? islands;
    public List<SceneObject> ropeSolvers = new();
    public List<MeepleControll> meepleControls = new();
    public bool isTutorialLevel;
    public SceneObject? tutorialManager;
    public int totalRopes;
    public int untiedRopes;
    public bool developmentMode;

    public List<SceneObject>? Islands { get => islands; set => islands = value; }
    public int CurrentLevel { get => currentLevel; set => currentLevel = value; }
    public int CurrentIslandIndex { get => currentIslandIndex; set => currentIslandIndex = value; }

    // TODO(game core): behaviour.
    public void ChangeIslandDevelopment(int _direction) { }
}
