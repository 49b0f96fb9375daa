using System.Collections;
using Knotless.Engine;

namespace Knotless.Tests.Progress;

/// <summary>Answers the level-count query the way the level builder does, and a level request as its build does:
/// <see cref="buildDelay"/> later it announces the level, with no islands.</summary>
public sealed class LevelCountStub : Component
{
    public int levels = 5;
    /// <summary>Game seconds from a level request to its announcement.</summary>
    public float buildDelay = 0.5f;

    readonly List<SceneObject> _islands = new();

    protected internal override void OnEnable()
    {
        EventManager.GetNumberOfLevelsEvent += Count;
        EventManager.LoadNewLevelEvent += Load;
    }

    protected internal override void OnDisable()
    {
        EventManager.GetNumberOfLevelsEvent -= Count;
        EventManager.LoadNewLevelEvent -= Load;
    }

    int Count() => levels;

    void Load(int level)
    {
        StopAllRoutines();
        StartRoutine(Build(level));
    }

    IEnumerator Build(int level)
    {
        yield return Wait.Seconds(buildDelay);
        EventManager.OnLevelLoaded(_islands, level, false);
    }
}

/// <summary>
/// One run of the game without the level itself: the settings store on a real file, the controller object with
/// GameManager, PlayerManager and UIManager (in that order), the score board, the screens and a level builder
/// stand-in. <see cref="Shutdown"/> ends the run as quitting the game does, so a new rig on the same file is a restart.
/// </summary>
public sealed class GameRig
{
    public GameRig(string settingsFile, int levels = 5, float width = 540, float height = 960, bool storeWithLog = true)
    {
        Scene = new Scene();
        Scene.Physics.ScreenSize = new Vec2(width, height);
        Store = storeWithLog ? new FileSettingsStore(settingsFile, Scene.Log) : new FileSettingsStore(settingsFile, null);
        Scene.Services.Set<ISettingsStore>(Store);
        Knotless.Generator.EndlessLevelSource.Register(Scene);
        Host = new HeadlessHost(Scene);

        Scene.CreateObject("LevelDesign").AddComponent<LevelCountStub>().levels = levels;
        Controller = Scene.CreateObject("GameController");
        Game = Controller.AddComponent<GameManager>();
        Player = Controller.AddComponent<PlayerManager>();
        Ui = Controller.AddComponent<UIManager>();
        // Created after the controller, as in the game scene: its board must still answer the start screen.
        Scores = Scene.CreateObject("ScoreManager").AddComponent<ScoreManager>();
        Screens = GameScreens.Build(Ui);
    }

    public Scene Scene { get; }
    public FileSettingsStore Store { get; }
    public HeadlessHost Host { get; }
    public SceneObject Controller { get; }
    public GameManager Game { get; }
    public PlayerManager Player { get; }
    public UIManager Ui { get; }
    public ScoreManager Scores { get; }
    public GameScreens Screens { get; }

    /// <summary>What the level flow controller does when the last playable island of level <paramref name="n"/> is done.</summary>
    public void FinishLevel(int n)
    {
        Player.UpdateCurrentPlayerLevel(n + 1);
        Player.playerInfo.AddCoinsToPlayer(25);
        EventManager.OnEndLevel(n);
    }

    public void Shutdown()
    {
        foreach (var root in Scene.Roots.ToArray()) root.Destroy();
        Scene.ProcessDestroys();
    }
}
