using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>
/// The screens of the game as scene content, placed from the layout table <see cref="ScreenLayout"/>: builds the
/// canvas with every panel, label, button and toggle, binds them to <see cref="UIManager"/>'s operations and fills
/// its widget fields, and sets up the coin award. Call
/// <see cref="Build"/> before the first frame (the UIManager reads its fields in its before-first-frame step).
/// Drawing order is child order: in-level screen, finish panel, confetti, start screen, main menu, settings,
/// loading cover, development widgets, then the coin layer (coin counter and flying coins) on top of everything.
/// </summary>
public sealed class GameScreens
{
    public static readonly Rgba TextDark = new(0.15f, 0.17f, 0.28f, 1f);
    public static readonly Rgba TextMuted = new(0.45f, 0.48f, 0.58f, 1f);
    public static readonly Rgba Green = new(0.29f, 0.78f, 0.39f, 1f);
    public static readonly Rgba Orange = new(1f, 0.60f, 0.16f, 1f);
    public static readonly Rgba Blue = new(0.26f, 0.52f, 0.96f, 1f);
    public static readonly Rgba Gold = new(1f, 0.80f, 0.22f, 1f);
    public static readonly Rgba Card = new(1f, 1f, 1f, 0.97f);
    public static readonly Rgba Dim = new(0.04f, 0.06f, 0.16f, 0.62f);
    public static readonly Rgba Night = new(0.09f, 0.12f, 0.30f, 1f);
    public static readonly Rgba Shadow = new(0f, 0f, 0f, 0.35f);

    /// <summary>The canvas's widest content column (<see cref="ScreenLayout.ColumnWidth"/>).</summary>
    public const float ColumnWidth = ScreenLayout.ColumnWidth;
    /// <summary>Widest the in-level HUD and the coin counter spread (<see cref="ScreenLayout.HudWidth"/>).</summary>
    public const float HudWidth = ScreenLayout.HudWidth;
    /// <summary>Tallest the canvas gets on a wide window (<see cref="ScreenLayout.MaxCanvasHeight"/>).</summary>
    public const float MaxCanvasHeight = ScreenLayout.MaxCanvasHeight;
    /// <summary>Height of the HUD's backing band, the strip the camera keeps the play area below (<see cref="ScreenLayout.HudBand"/>).</summary>
    public const float HudBackingHeight = ScreenLayout.HudBand;
    /// <summary>The HUD's backing: opaque, so nothing of another island shows behind the HUD, and dark enough that
    /// white text reads on it.</summary>
    public static readonly Rgba HudBacking = new(0.06f, 0.12f, 0.27f, 1f);
    /// <summary>Height of the band behind the undo and hint buttons of a tall screen (<see cref="ScreenLayout.BottomBand"/>).</summary>
    public const float BottomBackingHeight = ScreenLayout.BottomBand;
    /// <summary>The score value's rise against its caption (<see cref="ScreenLayout.ScoreValueRise"/>).</summary>
    public const float ScoreValueRise = ScreenLayout.ScoreValueRise;
    /// <summary>What the title screen keeps free of the island (see <see cref="ScreenLayout.TitleTopReserve"/> and
    /// <see cref="ScreenLayout.TitleSideShare"/>).</summary>
    public const float TitleTopReserve = ScreenLayout.TitleTopReserve, TitleBottomReserve = ScreenLayout.TitleBottomReserve;
    public const float TitleSideShare = ScreenLayout.TitleSideShare, TitleWideTopReserve = ScreenLayout.TitleWideTopReserve,
        TitleWideBottomReserve = ScreenLayout.TitleWideBottomReserve;
    /// <summary>Canvases shorter than this get the compact finish card (<see cref="ScreenLayout.FinishCompactBelow"/>).</summary>
    public const float FinishCompactBelow = ScreenLayout.FinishCompactBelow;
    /// <summary>Tops of the finish card's stars and completion word (see <see cref="ScreenLayout.FinishStarsTop"/>).</summary>
    public const float FinishStarsTop = ScreenLayout.FinishStarsTop, FinishStarsCompactTop = ScreenLayout.FinishStarsCompactTop,
        FinishWordTop = ScreenLayout.FinishWordTop, FinishWordCompactTop = ScreenLayout.FinishWordCompactTop;

    public static readonly string[] CompletionWords = { "AWESOME!", "GREAT!", "NICE!", "SUPER!", "PERFECT!", "AMAZING!", "WELL DONE!" };

    public required UiCanvas Canvas;
    public required UIManager Manager;
    public required CoinElevator CoinElevator;
    public required UiButton PlayButton, NextButton, RestartButton, MenuButton, SettingsButton, MainMenuPlayButton;
    public required UiToggle SoundToggle, HapticToggle;
    public required UiButton DevNextLevel, DevPreviousLevel, DevNextIsland, DevPreviousIsland;
    public required SceneObject DevelopmentPanel;
    public required UiRect CoinCounter, CoinSpawn;
    public required Template CoinTemplate;
    /// <summary>The settings panel's card, where later parts add their rows and buttons.</summary>
    public SceneObject? SettingsCard { get; init; }
    /// <summary>Height of the settings card in reference units.</summary>
    public const float SettingsCardHeight = SettingsRows.CardHeight;
    /// <summary>The moves line and the finish card's stars.</summary>
    public ScoreWidgets? Score { get; init; }

    /// <summary>Builds the screens under a new top-level "UI" object and wires them to <paramref name="manager"/>
    /// (which sits on the controller object with its <see cref="GameManager"/>).</summary>
    public static GameScreens Build(UIManager manager)
    {
        var scene = manager.Scene;
        var root = scene.CreateObject("UI");
        var canvas = root.AddComponent<UiCanvas>();
        canvas.ReferenceResolution = ScreenLayout.ReferenceResolution;
        canvas.MaxReferenceHeight = MaxCanvasHeight;
        // About 4.6 to 4.9 world units between the coin spawn and the counter: 1.2 to 1.6 s of flight at 3 to 4 units/s.
        canvas.UnitsPerWorldUnit = 250f;
        root.AddComponent<UiRect>();
        var game = manager.GetComponent<GameManager>();
        manager.sessionCompleteWords.AddRange(CompletionWords);

        // ---- In-level screen ----
        var gameScreen = Ui.Node(root, "GameScreen", r => r.Fill());
        // A band behind the HUD across the whole width, so its text keeps its contrast over any scene; the camera
        // frames the play area below it.
        var backing = Ui.Panel(gameScreen, "HudBacking", HudBacking, 0, r =>
        {
            r.AnchorMin = new Vec2(0f, 0f);
            r.AnchorMax = new Vec2(1f, 0f);
            r.Pivot = new Vec2(0.5f, 0f);
            r.AnchoredPosition = Vec2.Zero;
            r.SizeDelta = new Vec2(0f, HudBackingHeight);
        });
        backing.RaycastTarget = false;
        // On a tall screen the island just left lies below the one in play; a band at the bottom, behind the undo
        // and hint buttons, keeps it out of sight. A wide screen looks too flat to see it, and needs no band.
        var bottom = Ui.Panel(gameScreen, "BottomBacking", HudBacking, 0, r => ScreenLayout.Place(r, ScreenLayout.BottomBacking.Tall));
        bottom.RaycastTarget = false;
        ScreenLayout.BottomBacking.AddTo(bottom.SceneObject);
        var gameCol = Column(gameScreen, HudWidth);
        var menuButton = IconButton(gameCol, "MenuButton", UiPicture.Home, Blue, manager.BackToMainMenu, ScreenLayout.MenuButton);
        var restartButton = IconButton(gameCol, "RestartButton", UiPicture.Restart, Orange, manager.ResetGame, ScreenLayout.RestartButton);
        var levelLabel = Ui.Text(gameCol, "LevelLabel", "LEVEL 1", 72, Rgba.White, r => ScreenLayout.Place(r, ScreenLayout.LevelLabel));
        levelLabel.ShadowColor = Shadow;
        var progressWidget = Ui.Node(gameCol, "LevelProgress", r => ScreenLayout.Place(r, ScreenLayout.LevelProgress));
        var bar = progressWidget.AddComponent<UiSlider>();
        bar.BackgroundColor = new Rgba(0f, 0f, 0f, 0.30f);
        bar.FillColor = Green;
        var scoreCaption = Ui.Text(gameCol, "ScoreCaption", "SCORE", 36, new Rgba(0.86f, 0.91f, 1f, 1f), r => ScreenLayout.Place(r, ScreenLayout.ScoreCaption));
        scoreCaption.Align = UiTextAlign.Right;
        scoreCaption.ShadowColor = Shadow;
        var scoreText = Ui.Text(gameCol, "ScoreText", "0", 46, Rgba.White, r => ScreenLayout.Place(r, ScreenLayout.ScoreValue));
        scoreText.Align = UiTextAlign.Left;
        scoreText.ShadowColor = Shadow;
        var popup = Ui.Node(gameCol, "SessionCompleted", r => ScreenLayout.Place(r, ScreenLayout.Praise));
        var popupText = Ui.Text(popup, "Word", "", 120, Gold, r => r.Fill());
        popupText.ShadowColor = new Rgba(0.45f, 0.2f, 0f, 0.6f);
        popupText.ShadowOffset = 7f;
        // Under the word (which stays the first text of the pop-up): what the move did to the score.
        var popupChange = Ui.Text(popup, "ScoreChange", "", 64, PraiseScore.KeptInk, r => ScreenLayout.Place(r, ScreenLayout.PraiseChange));
        popupChange.ShadowColor = new Rgba(0f, 0f, 0f, 0.6f);
        popup.AddComponent<PraiseScore>().change = popupChange;
        popup.SetActive(false);
        gameScreen.SetActive(false);

        // ---- Finish panel ----
        var finish = Ui.Node(root, "FinishPanel", r => r.Fill());
        Ui.Panel(finish, "Backdrop", Dim, 0, r => r.Fill());
        var finishCol = Column(finish);
        // New-best badge: a spinning sunburst with a crown, above the card (drawn first, so the card and its ribbon
        // cover the rays). A short canvas (every landscape one) gets a compact card higher up, so the badge above it
        // and the level map button below it stay on-screen.
        var newBest = Ui.Node(finishCol, "NewBestScore", r => ScreenLayout.Place(r, ScreenLayout.NewBest.Tall));
        ScreenLayout.NewBest.AddTo(newBest);
        var burst = Ui.Image(newBest, "Sunburst", UiPicture.Sunburst, new Rgba(1f, 0.97f, 0.8f, 0.3f), r => ScreenLayout.Place(r, ScreenLayout.Sunburst.Tall));
        ScreenLayout.Sunburst.AddTo(burst.SceneObject);
        burst.SceneObject.AddComponent<Spin>().spinSpeed = 40f;
        Ui.Image(newBest, "Crown", UiPicture.Crown, Gold, r => ScreenLayout.Place(r, ScreenLayout.Crown));
        // A dark pill under the words, so they stay readable over the bright rays and the confetti.
        Ui.Panel(newBest, "LabelBacking", new Rgba(0.06f, 0.09f, 0.22f, 0.6f), 999, r => ScreenLayout.Place(r, ScreenLayout.NewBestBacking));
        var newBestLabel = Ui.Text(newBest, "Label", "NEW BEST!", 84, Rgba.White, r => ScreenLayout.Place(r, ScreenLayout.NewBestLabel));
        newBestLabel.ShadowColor = new Rgba(0.42f, 0.2f, 0f, 1f);
        newBestLabel.ShadowOffset = 6f;
        newBest.SetActive(false);
        var card = Ui.Panel(finishCol, "Card", Card, 70, r => ScreenLayout.Place(r, ScreenLayout.FinishCard.Tall));
        ScreenLayout.FinishCard.AddTo(card.SceneObject);
        card.ShadowOffset = 18f;
        // The stars lead the card (see ScoreWidgets.Build); the completion word's ribbon comes under them.
        var ribbon = Ui.Panel(card.SceneObject, "Ribbon", Orange, 999, r => ScreenLayout.Place(r, ScreenLayout.Ribbon.Tall));
        ScreenLayout.Ribbon.AddTo(ribbon.SceneObject);
        ribbon.ShadowOffset = 10f;
        var winText = Ui.Text(ribbon.SceneObject, "WinLevelText", "GREAT!", 92, Rgba.White, r => r.Fill(30, 0, 30, 0));
        winText.ShadowColor = new Rgba(0.5f, 0.25f, 0f, 0.5f);
        var face = Ui.Image(card.SceneObject, "Emoji", UiPicture.EmojiGrin, Rgba.White, r => ScreenLayout.Place(r, ScreenLayout.Emoji.Tall));
        ScreenLayout.Emoji.AddTo(face.SceneObject);
        face.SceneObject.AddComponent<RandomEmoji>().emojis.AddRange(new[]
            { UiPicture.EmojiGrin, UiPicture.EmojiStarEyes, UiPicture.EmojiHeartEyes, UiPicture.EmojiCool, UiPicture.EmojiWink, UiPicture.EmojiLaugh });
        var levelScore = Ui.Text(card.SceneObject, "LevelScoreText", "SCORE: 0", 64, TextDark, r => ScreenLayout.Place(r, ScreenLayout.LevelScore.Tall));
        ScreenLayout.LevelScore.AddTo(levelScore.SceneObject);
        var bestScore = Ui.Text(card.SceneObject, "BestScoreText", "BEST SCORE: 0", 48, TextMuted, r => ScreenLayout.Place(r, ScreenLayout.BestScore.Tall));
        ScreenLayout.BestScore.AddTo(bestScore.SceneObject);
        var rewardPill = Ui.Panel(card.SceneObject, "Reward", new Rgba(1f, 0.95f, 0.80f, 1f), 999, r => ScreenLayout.Place(r, ScreenLayout.Reward.Tall));
        ScreenLayout.Reward.AddTo(rewardPill.SceneObject);
        rewardPill.RaycastTarget = false;
        Ui.Image(rewardPill.SceneObject, "Coin", UiPicture.Coin, Rgba.White, r => r.At(new Vec2(0, 0.5f), new Vec2(30, 0), new Vec2(90, 90), new Vec2(0, 0.5f)));
        Ui.Text(rewardPill.SceneObject, "Plus", "+", 64, new Rgba(0.75f, 0.5f, 0.05f, 1f), r => r.At(new Vec2(0, 0.5f), new Vec2(150, 0), new Vec2(50, 90), new Vec2(0, 0.5f)));
        var levelCoins = Ui.Text(rewardPill.SceneObject, "LevelCoins", "25", 68, new Rgba(0.75f, 0.5f, 0.05f, 1f), r => r.At(new Vec2(0, 0.5f), new Vec2(200, 0), new Vec2(150, 90), new Vec2(0, 0.5f)));
        levelCoins.Align = UiTextAlign.Left;
        var nextButton = Ui.Button(card.SceneObject, "NextButton", "NEXT LEVEL", 70, Green, manager.NextLevel,
            r => ScreenLayout.Place(r, ScreenLayout.NextButton.Tall));
        ScreenLayout.NextButton.AddTo(nextButton.SceneObject);
        var scoreWidgets = ScoreWidgets.Build(gameCol, card.SceneObject);
        finish.SetActive(false);

        var confettiObject = Ui.Node(root, "Confetti", r => r.Fill());
        confettiObject.AddComponent<UiConfetti>();
        confettiObject.SetActive(false);

        // ---- Start screen ----
        var start = Ui.Node(root, "StartScreen", r => r.Fill());
        Ui.Panel(start, "Backdrop", new Rgba(0.05f, 0.08f, 0.22f, 0.35f), 0, r => r.Fill());
        // The start screen's widgets keep to the edges of the canvas (the top and bottom on a tall one, the left
        // side on a wide one), and the camera frames the island in the rest while this screen shows (see
        // CameraFraming.titleScreen), so nothing of the island, its ropes or figures lies under them.
        var startCol = Ui.Node(start, "Column", r => r.Fill());
        var title = Ui.Text(startCol, "Title", "KNOTLESS", 150, Rgba.White, r => ScreenLayout.Place(r, ScreenLayout.TitleWord.Tall));
        // From the top of a tall canvas: title, tagline, best score and the progress row, all within TitleTopReserve;
        // on a wide one the same column above PLAY, from the middle of the height.
        ScreenLayout.TitleWord.AddTo(title.SceneObject);
        title.ShadowColor = new Rgba(0.1f, 0.1f, 0.3f, 0.6f);
        title.ShadowOffset = 8f;
        var tagline = Ui.Text(startCol, "Tagline", "UNTANGLE EVERY ROPE", 50, new Rgba(1f, 1f, 1f, 0.9f), r => ScreenLayout.Place(r, ScreenLayout.Tagline.Tall));
        ScreenLayout.Tagline.AddTo(tagline.SceneObject);
        tagline.ShadowColor = Shadow;
        var bestPill = Ui.Panel(startCol, "BestPill", new Rgba(0.02f, 0.04f, 0.14f, 0.55f), 999, r => ScreenLayout.Place(r, ScreenLayout.BestPill.Tall));
        ScreenLayout.BestPill.AddTo(bestPill.SceneObject);
        bestPill.RaycastTarget = false;
        var startBest = Ui.Text(bestPill.SceneObject, "LevelBestScore", "BEST SCORE: 0", 48, Rgba.White, r => r.Fill(20, 0, 20, 0));
        // Beside the best score (which is the next level's): the next level's number and the stars of every level.
        var progress = Ui.Node(startCol, "ProgressRow", r => ScreenLayout.Place(r, ScreenLayout.ProgressRow.Tall));
        ScreenLayout.ProgressRow.AddTo(progress);
        // The level's number to the left of the row's last 160 units, which hold the star and the count; the row
        // narrows with the title's column on a small wide window.
        var nextLevel = Ui.Text(progress, "NextLevel", "NEXT: LEVEL 1", 38, Rgba.White, r => r.Fill(0, 0, 160, 0));
        nextLevel.Align = UiTextAlign.Right;
        nextLevel.ShadowColor = Shadow;
        var star = Ui.Image(progress, "Star", UiPicture.Star, Gold, r => r.At(new Vec2(1, 0.5f), new Vec2(-148, 0), new Vec2(42, 42), new Vec2(0, 0.5f)));
        // A star's first point is drawn along the rotation; turned a quarter back it points up.
        star.SceneObject.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, -MathF.PI / 2f);
        var starCount = Ui.Text(progress, "Stars", "0", 38, Rgba.White, r => r.At(new Vec2(1, 0.5f), new Vec2(-96, 0), new Vec2(96, 46), new Vec2(0, 0.5f)));
        starCount.Align = UiTextAlign.Left;
        starCount.ShadowColor = Shadow;
        var titleProgress = start.AddComponent<TitleProgress>();
        titleProgress.nextLevel = nextLevel;
        titleProgress.stars = starCount;
        var playButton = Ui.Button(startCol, "PlayButton", "PLAY", 96, Green, manager.StartLevel, r => ScreenLayout.Place(r, ScreenLayout.PlayButton.Tall));
        ScreenLayout.PlayButton.AddTo(playButton.SceneObject);
        var settingsButton = IconButton(startCol, "SettingsButton", UiPicture.Gear, Blue, manager.EnableSetting, ScreenLayout.SettingsButton);
        var version = Ui.Text(startCol, "Version", "v0.0.0", 36, new Rgba(0.86f, 0.91f, 1f, 1f), r => ScreenLayout.Place(r, ScreenLayout.Version));
        version.Align = UiTextAlign.Right;
        version.ShadowColor = Shadow;

        // ---- Main menu ----
        var menu = Ui.Node(root, "MainMenu", r => r.Fill());
        Ui.Panel(menu, "Backdrop", Night, 0, r => r.Fill());
        var menuCol = Column(menu);
        var menuTitle = Ui.Text(menuCol, "Title", "KNOTLESS", 150, Rgba.White, r => ScreenLayout.Place(r, ScreenLayout.MenuTitle));
        menuTitle.ShadowColor = Shadow;
        Ui.Text(menuCol, "Subtitle", "MAIN MENU", 56, Gold, r => ScreenLayout.Place(r, ScreenLayout.MenuSubtitle));
        // PLAY goes straight on with the level, not back to the title and its own PLAY.
        var menuPlay = Ui.Button(menuCol, "PlayButton", "PLAY", 96, Green, manager.PlayFromMainMenu, r => ScreenLayout.Place(r, ScreenLayout.MenuPlay));
        Ui.Button(menuCol, "SettingsButton", "SETTINGS", 64, Blue, manager.EnableSetting, r => ScreenLayout.Place(r, ScreenLayout.MenuSettings));
        menu.SetActive(false);

        // ---- Settings ----
        // Room at the foot of the card for the CONTROLS button (see ControlsPage); the other rows are SettingsRows'.
        var settingsPage = CardPage.Build(root, "Settings", manager.EnableSetting, ScreenLayout.SettingsCard.Size, "SETTINGS", "CloseButton",
            titleSize: 80, titleTop: 40, titleWidth: 560, colour: Card);
        var settings = settingsPage.Page;
        var sCard = settingsPage.Card!;
        var soundToggle = ToggleRow(sCard.SceneObject, "Sound", "SOUND", UiPicture.Speaker, SettingsRows.SoundTop, out var soundCross);
        soundToggle.targetGraphic = soundCross;
        soundCross.Enabled = false;
        soundToggle.onValueChanged = manager.ToggleSounds;
        // The haptics switch shows its state by itself; its icon keeps no muted mark.
        var hapticToggle = ToggleRow(sCard.SceneObject, "Haptics", "HAPTICS", UiPicture.Vibration, SettingsRows.HapticsTop, out var hapticCross);
        hapticCross.SceneObject.Destroy();
        hapticToggle.onValueChanged = manager.ToggleHaptic;
        settings.SetActive(false);

        // ---- Loading cover ----
        var loading = Ui.Node(root, "LoadingCover", r => r.Fill());
        Ui.Panel(loading, "Background", Night, 0, r => r.Fill());
        var loadCol = Column(loading);
        var spinner = Ui.Image(loadCol, "Spinner", UiPicture.Sunburst, new Rgba(1f, 1f, 1f, 0.25f), r => ScreenLayout.Place(r, ScreenLayout.LoadingSpinner));
        spinner.SceneObject.AddComponent<Spin>().spinSpeed = -90f;
        Ui.Image(loadCol, "Coin", UiPicture.Coin, Rgba.White, r => ScreenLayout.Place(r, ScreenLayout.LoadingCoin));
        Ui.Text(loadCol, "Label", "LOADING...", 60, Rgba.White, r => ScreenLayout.Place(r, ScreenLayout.LoadingLabel));
        loading.SetActive(false);

        // ---- Development widgets ----
        var dev = Ui.Node(root, "Development", r => r.Fill());
        var devCol = Ui.Node(dev, "Column", r => r.Fill());
        var devIsland = Ui.Text(devCol, "IslandLabel", "Island 1", 40, Gold, r => ScreenLayout.Place(r, ScreenLayout.DevIslandLabel));
        devIsland.Align = UiTextAlign.Left;
        devIsland.ShadowColor = Shadow;
        var devLevel = Ui.Text(devCol, "LevelLabel", "Level 1", 40, Gold, r => ScreenLayout.Place(r, ScreenLayout.DevLevelLabel));
        devLevel.Align = UiTextAlign.Left;
        devLevel.ShadowColor = Shadow;
        var devPrevLevel = SmallButton(devCol, "PreviousLevel", "< LEVEL", manager.DevelopmentLoadPreviousLevel, ScreenLayout.DevPreviousLevel);
        var devNextLevel = SmallButton(devCol, "NextLevel", "LEVEL >", manager.DevelopmentLoadNextLevel, ScreenLayout.DevNextLevel);
        var devPrevIsland = SmallButton(devCol, "PreviousIsland", "< ISLAND", manager.DevelopmnetActivatePreviousIsland, ScreenLayout.DevPreviousIsland);
        var devNextIsland = SmallButton(devCol, "NextIsland", "ISLAND >", manager.DevelopmentActivateNextIsland, ScreenLayout.DevNextIsland);
        var devSwitch = root.AddComponent<DevelopmentWidgets>();
        devSwitch.gameManager = game;
        devSwitch.widgets = dev;
        dev.SetActive(false);

        // ---- Coin layer: the counter and the coins in flight, always shown ----
        var coinLayer = Ui.Node(root, "CoinLayer", r => r.Fill());
        var coinCol = Column(coinLayer, HudWidth);
        var counter = Ui.Panel(coinCol, "CoinCounter", new Rgba(0f, 0f, 0f, 0.38f), 999, r => ScreenLayout.Place(r, ScreenLayout.CoinCounter));
        counter.RaycastTarget = false;
        var counterCoin = Ui.Image(counter.SceneObject, "Coin", UiPicture.Coin, Rgba.White, r => r.At(new Vec2(0, 0.5f), new Vec2(10, 0), new Vec2(84, 84), new Vec2(0, 0.5f)));
        var coinsText = Ui.Text(counter.SceneObject, "PlayerCoins", "0", 54, Rgba.White, r => r.Fill(105, 0, 24, 0));
        coinsText.Align = UiTextAlign.Right;
        var coinTarget = Ui.Node(counter.SceneObject, "CollectionMark", r => r.At(new Vec2(0, 0.5f), new Vec2(52, 0), new Vec2(1, 1)));
        _ = counterCoin;
        // Coins fly in this layer so that nothing a reset hides can stop them. The spawn point sits where the reward
        // coin of the finish card is (same column geometry).
        var spawnArea = Ui.Node(coinCol, "CoinSpawn", r => ScreenLayout.Place(r, ScreenLayout.CoinSpawn.Tall));
        ScreenLayout.CoinSpawn.AddTo(spawnArea);
        var coinTemplate = new Template("Coin", o =>
        {
            o.AddComponent<UiRect>().At(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(84, 84));
            o.AddComponent<UiImage>().Picture = UiPicture.Coin;
        });
        var elevator = coinLayer.AddComponent<CoinElevator>();
        elevator.coinTemplate = coinTemplate;
        elevator.spawnAreaReference = spawnArea.GetComponent<UiRect>();
        elevator.collectionAreaReference = coinTarget.GetComponent<UiRect>();

        // ---- Wire the manager ----
        manager.sessionCompleted = popup;
        manager.winLevelText = winText;
        manager.finishGamePanel = finish;
        manager.startScreen = start;
        manager.loadingGamePanel = loading;
        manager.mainMenu = menu;
        manager.settings = settings;
        manager.gameScreen = gameScreen;
        manager.levelProgressWidget = progressWidget;
        manager.UIParticles.Add(confettiObject);
        manager.currentVersion = version;
        manager.currentLevel = levelLabel;
        manager.levelProgressBar = bar;
        manager.levelBestScore = startBest;
        manager.currentScoreText = scoreText;
        manager.levelScoreText = levelScore;
        manager.bestScoreText = bestScore;
        manager.levelCoins = levelCoins;
        manager.newBestScoreScreen = newBest;
        manager.playerCoins = coinsText;
        manager.DevelopmentIslandLabel = devIsland;
        manager.DevelopmentLevelLabel = devLevel;

        return new GameScreens
        {
            Canvas = canvas,
            Manager = manager,
            CoinElevator = elevator,
            PlayButton = playButton,
            NextButton = nextButton,
            RestartButton = restartButton,
            MenuButton = menuButton,
            SettingsButton = settingsButton,
            MainMenuPlayButton = menuPlay,
            SoundToggle = soundToggle,
            HapticToggle = hapticToggle,
            DevNextLevel = devNextLevel,
            DevPreviousLevel = devPrevLevel,
            DevNextIsland = devNextIsland,
            DevPreviousIsland = devPrevIsland,
            DevelopmentPanel = dev,
            CoinCounter = counter.Rect,
            CoinSpawn = spawnArea.GetComponent<UiRect>()!,
            CoinTemplate = coinTemplate,
            Score = scoreWidgets,
            SettingsCard = sCard.SceneObject,
        };
    }

    /// <summary>A finish-card widget hung from the card's top edge at <paramref name="top"/> units (tall canvas) or
    /// <paramref name="compactTop"/> units (compact card).</summary>
    internal static void CompactTop(SceneObject widget, float top, float compactTop, Vec2 size, Vec2 compactSize) =>
        ScreenLayout.CardRow(top, compactTop, size, compactSize).AddTo(widget);

    /// <summary>Places a title-screen button under PLAY (<see cref="ScreenLayout.UnderPlay"/>).</summary>
    public static void UnderTitlePlay(SceneObject button) => ScreenLayout.UnderPlay.AddTo(button);

    /// <summary>Places the finish card's level map button below the card on either card.</summary>
    public static void BelowFinishCard(SceneObject button) => ScreenLayout.BelowFinishCard.AddTo(button);

    static SceneObject Column(SceneObject parent, float width = ColumnWidth) =>
        Ui.Node(parent, "Column", r =>
        {
            r.Fill();
            r.MaxSize = new Vec2(width, 0f);
        });

    static UiButton IconButton(SceneObject parent, string name, UiPicture icon, Rgba color, Action onClick, OrientationPlacement.Placement slot)
    {
        float size = slot.Size.X;
        var b = Ui.Button(parent, name, "", 0, color, onClick, r => ScreenLayout.Place(r, slot));
        Ui.Image(b.SceneObject, "Icon", icon, Rgba.White, r => r.Fill(size * 0.2f, size * 0.2f, size * 0.2f, size * 0.2f));
        return b;
    }

    static UiButton SmallButton(SceneObject parent, string name, string label, Action onClick, OrientationPlacement.Placement slot)
    {
        var b = Ui.Button(parent, name, label, 36, new Rgba(0.2f, 0.2f, 0.25f, 0.85f), onClick, r => ScreenLayout.Place(r, slot));
        var img = b.GetComponent<UiImage>()!;
        img.CornerRadius = 24f;
        img.ShadowOffset = 0f;
        return b;
    }

    static UiToggle ToggleRow(SceneObject card, string name, string label, UiPicture icon, float top, out UiImage cross)
    {
        var row = Ui.Node(card, name, r => r.At(new Vec2(0.5f, 0), new Vec2(0, top), new Vec2(700, 150), new Vec2(0.5f, 0)));
        var iconImage = Ui.Image(row, "Icon", icon, Blue, r => r.At(new Vec2(0, 0.5f), new Vec2(10, 0), new Vec2(110, 110), new Vec2(0, 0.5f)));
        cross = Ui.Image(iconImage.SceneObject, "Off", UiPicture.Cross, new Rgba(0.9f, 0.3f, 0.3f, 1f), r => r.Fill(10, 10, 10, 10));
        var text = Ui.Text(row, "Label", label, 60, TextDark, r => r.At(new Vec2(0, 0.5f), new Vec2(150, 0), new Vec2(330, 90), new Vec2(0, 0.5f)));
        text.Align = UiTextAlign.Left;
        var toggle = Ui.Node(row, "Toggle", r => r.At(new Vec2(1, 0.5f), new Vec2(-10, 0), new Vec2(200, 104), new Vec2(1, 0.5f))).AddComponent<UiToggle>();
        toggle.RaycastTarget = true;
        return toggle;
    }
}
