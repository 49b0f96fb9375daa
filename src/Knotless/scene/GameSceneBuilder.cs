using Knotless.Engine;
using Knotless.Engine.Physics;

/// <summary>
/// Composes the game scene: the shared controller object (<see cref="GameManager"/>, <see cref="PlayerManager"/>,
/// <see cref="ControlManager"/>, <see cref="UIManager"/>), the level builder with its templates and levels, the game
/// camera and the content report. The host registers its platform services (settings store, input) on the scene
/// before calling <see cref="Build"/>, then runs frames.
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>Builds the game into <paramref name="scene"/> and returns its main objects.</summary>
    public static GameSceneObjects Build(Scene scene, GameContent content, GameSettings? settings = null)
    {
        settings ??= GameSettings.Default;
        var templates = new GameTemplates(settings, content.Palette);

        // Content report first, so refused levels reach the log and console before anything else starts.
        var report = scene.CreateObject("LevelContent").AddComponent<LevelContentReport>();
        report.errors.AddRange(content.Errors);
        report.warnings.AddRange(content.Warnings);

        // The shared controller object. Its components subscribe now, before any island, rope or meeple exists,
        // so their handlers run first (a reset reaches GameManager before any meeple).
        var controller = scene.CreateObject("GameController");
        var gameManager = controller.AddComponent<GameManager>();
        gameManager.ropePositionsSO = content.RopeShapes;
        var playerManager = controller.AddComponent<PlayerManager>();
        var controlManager = controller.AddComponent<ControlManager>();
        var uiManager = controller.AddComponent<UIManager>();

        // The level builder with its level list and templates.
        var levelDesignObject = scene.CreateObject("LevelDesign");
        var levelDesign = levelDesignObject.AddComponent<LevelDesign.LevelDesign>();
        levelDesign.levelsList.AddRange(content.Levels);
        levelDesign.islandTemplate = templates.Island;
        levelDesign.lastIslandTemplate = templates.LastIsland;
        levelDesign.meepleTemplate = templates.Meeple;
        levelDesignObject.AddComponent<LevelData>();

        // The game camera, looking down the row of islands. Its controller is added next to the Camera component.
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Position = settings.cameraOffset;
        cameraObject.Rotation = VecMath.FromEuler(settings.cameraAngle);
        var camera = cameraObject.AddComponent<Camera>();

        // Further scene-level components (scores, feedback, tutorial, analytics, development tools) are added here.
        FeedbackSceneParts.Add(scene, content.RopeShapes);

        return new GameSceneObjects(scene, settings, templates, controller, gameManager, playerManager, controlManager,
            uiManager, levelDesign, cameraObject, camera);
    }
}
