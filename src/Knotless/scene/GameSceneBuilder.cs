using Knotless.Engine;
using Knotless.Engine.Physics;

/// <summary>
/// Composes the game scene, in this order: the content report, the level builder with its templates and levels, the
/// score board, the shared controller object (<see cref="GameManager"/>, <see cref="PlayerManager"/>,
/// <see cref="ControlManager"/>, <see cref="UIManager"/>, <see cref="HintManager"/>), the game camera with its glide,
/// the screens (the hint button and the level map among them), and the feedback, tutorial, analytics and development
/// parts, and last the <see cref="ScoreKeeper"/>, <see cref="LevelReward"/>, <see cref="DailyPuzzle"/>,
/// <see cref="StarMilestones"/>, <see cref="DailyReward"/>, <see cref="RememberedSwitches"/>, <see cref="MoveUndo"/>, <see cref="PlayStats"/>,
/// <see cref="WalkSkip"/>, <see cref="TutorialTip"/>, <see cref="Tutorial.TutorialHint"/>, <see cref="KeyboardSelection"/> and
/// <see cref="MenuKeys"/> on the controller object, with the controls page and the gamepad notice. Components subscribe in that order, before
/// any island, rope or meeple exists, so their handlers run first (a reset reaches <see cref="GameManager"/> before
/// any meeple). The
/// host registers its platform services (settings store, input, audio, haptics) on the scene before calling
/// <see cref="Build"/>, then runs frames.
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>Builds the game into <paramref name="scene"/> from <paramref name="content"/> with the editor values of
    /// <paramref name="settings"/> (the defaults when null), the development panel open when
    /// <paramref name="developmentPanelOpen"/> is set, and returns its main objects.</summary>
    public static GameSceneObjects Build(Scene scene, GameContent content, GameSettings? settings = null, bool developmentPanelOpen = false)
    {
        settings ??= GameSettings.Default;
        var templates = new GameTemplates(settings, content.Palette);

        // Refused level files and data warnings reach the log and the console before the first frame.
        var report = scene.CreateObject("LevelContent").AddComponent<LevelContentReport>();
        report.errors.AddRange(content.Errors);
        report.warnings.AddRange(content.Warnings);

        // The level builder answers the level-count query, so it is there before anything asks.
        var levelDesignObject = scene.CreateObject("LevelDesign");
        var levelDesign = levelDesignObject.AddComponent<LevelDesign.LevelDesign>();
        levelDesign.levelsList.AddRange(content.Levels);
        levelDesign.islandTemplate = templates.Island;
        levelDesign.lastIslandTemplate = templates.LastIsland;
        levelDesign.meepleTemplate = templates.Meeple;
        levelDesign.generatorSettings = settings;
        levelDesign.ropeShapes = content.RopeShapes;
        var wideRows = new Dictionary<int, GameTemplates>();
        GameTemplates RowTemplates(int anchors)
        {
            if (anchors == settings.anchorsPerRow) return templates;
            if (!wideRows.TryGetValue(anchors, out var t)) wideRows[anchors] = t = new GameTemplates(settings.WithAnchorsPerRow(anchors), content.Palette);
            return t;
        }
        levelDesign.rowTemplates = anchors => (RowTemplates(anchors).Island, RowTemplates(anchors).LastIsland);
        levelDesignObject.AddComponent<LevelData>();

        // The score board is built before the screens ask it for the start screen's best score.
        var scores = scene.CreateObject("ScoreManager").AddComponent<ScoreManager>();

        // The shared controller object; its components find one another on it.
        var controller = scene.CreateObject("GameController");
        var gameManager = controller.AddComponent<GameManager>();
        gameManager.ropePositionsSO = content.RopeShapes;
        var playerManager = controller.AddComponent<PlayerManager>();
        var controlManager = controller.AddComponent<ControlManager>();
        controlManager.moveSpeed = settings.handleMoveSpeed;
        var uiManager = controller.AddComponent<UIManager>();
        var hints = controller.AddComponent<HintManager>();

        // The game camera, looking down the row of islands, gliding to the active island.
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Position = settings.cameraOffset;
        cameraObject.Rotation = VecMath.FromEuler(settings.cameraAngle);
        var camera = cameraObject.AddComponent<Camera>();
        var cameraController = GameCamera.Attach(cameraObject, settings.cameraAngle, settings.cameraOffset, settings.cameraSpeed, settings);
        // A level with wider rows is framed for its own rows; the next default level gets the default framing back.
        var framing = cameraObject.GetComponent<CameraFraming>();
        levelDesign.rowBuilt = anchors =>
        {
            if (framing is null) return;
            GameCamera.AddPlayArea(framing, RowTemplates(anchors > 0 ? anchors : settings.anchorsPerRow).Settings);
            framing.Reframe();
        };

        var screens = GameScreens.Build(uiManager);
        // While the title screen shows, the camera frames the island clear of its widgets.
        if (framing is not null) framing.titleScreen = uiManager.startScreen;
        HintWidgets.Build(uiManager, hints);
        LevelMap.Build(uiManager);
        // Themes: the owned set and the one in use, and the shop that sells them (from the title screen).
        var themes = controller.AddComponent<ThemeShop>();
        var ropeColours = new List<Rgba>();
        foreach (var c in content.Palette.MyColors) ropeColours.Add(c.color);
        if (ropeColours.Count < 2) foreach (var c in PaletteFile.BuiltIn().MyColors) ropeColours.Add(c.color);
        ThemeShopScreen.Build(uiManager, themes, ropeColours);
        var parts = FeedbackSceneParts.Add(scene, content.RopeShapes, developmentPanelOpen, screens.Canvas.SceneObject);
        gameManager.tutorialManager = parts.TutorialGuide;
        // The tutorial pointer shows only with the in-level screen, never over the title screen or a menu.
        parts.TutorialPointerImage.shownWith = uiManager.gameScreen;
        // Scores moves against par; after the level flow and the screens, so the ropes have their shapes when it reads
        // the par and the score label exists when it writes the score.
        var keeper = controller.AddComponent<ScoreKeeper>();
        keeper.widgets = screens.Score;
        if (uiManager.sessionCompleted?.GetComponent<PraiseScore>() is { } praise) praise.keeper = keeper;
        // What a finished level pays: after the keeper, whose finished stars and score it reads.
        controller.AddComponent<LevelReward>();
        // The daily puzzle, the star milestones and the daily reward, after the reward: their end-of-level steps read
        // the stars and the score stored by then, and the daily reward counts the streak the daily puzzle just raised.
        var daily = controller.AddComponent<DailyPuzzle>();
        var milestones = controller.AddComponent<StarMilestones>();
        var dailyReward = controller.AddComponent<DailyReward>();
        var switches = controller.AddComponent<RememberedSwitches>();
        switches.soundToggle = screens.SoundToggle;
        switches.hapticToggle = screens.HapticToggle;
        controller.AddComponent<MoveUndo>();
        if (screens.Score is { } widgets) UndoButton.Attach(controller, widgets.UndoButton);
        // Hints bought, undos made and the time played, for the stats page.
        controller.AddComponent<PlayStats>();
        // Volume, full screen, reduced motion, high-contrast ropes and the left-handed layout.
        SettingsRows.Build(screens, screens.Score?.UndoButton);
        // A tap on the water makes the figures on their way arrive at once.
        controller.AddComponent<WalkSkip>();
        // On tutorial levels: the over-and-under rule in one line, and the free hand after a wrong move (it reads the
        // keeper's live score, so it comes after it).
        TutorialTip.Build(uiManager);
        // Why a locked handle or a closed anchor refused a move, or a rope waits for its turn.
        RuleNotice.Build(uiManager);
        Tutorial.TutorialHint.Build(controller, uiManager.gameScreen);
        // Keys and gamepad: the selection in play, then the menu walker, so an action is taken by one of them.
        var keys = controller.AddComponent<KeyboardSelection>();
        // What the renderer draws of the interaction, published at the end of each frame.
        controller.AddComponent(new SnapshotPublisher { palette = content.Palette });
        var menuKeys = controller.AddComponent<MenuKeys>();
        menuKeys.selection = keys;
        menuKeys.preferred.Add(screens.PlayButton);
        menuKeys.preferred.Add(screens.NextButton);
        menuKeys.preferred.Add(screens.MainMenuPlayButton);
        ControlsPage.Build(screens);
        // Drawn over every screen: what the settings store must tell the player about their progress.
        StoreNotice.Build(screens.Canvas.SceneObject);
        PadNotice.Build(screens.Canvas.SceneObject);
        // The title's daily puzzle and stats buttons, the stats page, and the line that tells of rewards paid.
        var stats = StatsPage.Build(screens.Canvas.SceneObject);
        DailyTitle.Build(uiManager, daily, stats);
        var rewardNotice = RewardNotice.Build(screens.Canvas.SceneObject);
        milestones.notice = rewardNotice;
        dailyReward.notice = rewardNotice;

        return new GameSceneObjects(scene, settings, templates, controller, gameManager, playerManager, controlManager,
            uiManager, levelDesign, scores, cameraObject, camera, cameraController, screens, parts);
    }
}
