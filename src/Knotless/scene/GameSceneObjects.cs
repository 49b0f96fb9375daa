using Knotless.Engine;
using Knotless.Engine.Physics;

/// <summary>The main objects of a built game scene, for hosts, tools and tests.</summary>
public sealed record GameSceneObjects(
    Scene Scene,
    GameSettings Settings,
    GameTemplates Templates,
    SceneObject Controller,
    GameManager GameManager,
    PlayerManager PlayerManager,
    ControlManager ControlManager,
    UIManager UIManager,
    LevelDesign.LevelDesign LevelDesign,
    ScoreManager ScoreManager,
    SceneObject CameraObject,
    Camera Camera,
    MainCameraController CameraController,
    GameScreens Screens,
    FeedbackSceneParts.Parts Feedback);
