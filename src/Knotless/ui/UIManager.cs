using System.Collections;
using System.Globalization;
using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>
/// Drives every screen of the game: loading cover, start screen, main menu, settings, the in-level display, the
/// finish panel and the development labels. It sits on the controller object next to <see cref="GameManager"/> and
/// must be added after it: before-first-frame steps run in the order the components were added, so the level flow
/// controller has taken the stored level by the time this component fills the start labels from its
/// <see cref="GameManager.CurrentLevel"/>. Its public operations are bound to buttons and toggles.
/// </summary>
public sealed class UIManager : Component
{
    public SceneObject? sessionCompleted;
    public UiText? winLevelText;
    public SceneObject? finishGamePanel;
    public SceneObject? startScreen;
    public SceneObject? loadingGamePanel;
    public SceneObject? mainMenu;
    public SceneObject? settings;
    public SceneObject? gameScreen;
    public SceneObject? levelProgressWidget;
    public List<SceneObject> UIParticles = new();
    public List<string> sessionCompleteWords = new();
    public UiText? currentVersion;
    public UiText? currentLevel;
    public UiSlider? levelProgressBar;
    public UiText? levelBestScore;
    public UiText? currentScoreText;
    public UiText? levelScoreText;
    public UiText? bestScoreText;
    public UiText? levelCoins;
    public SceneObject? newBestScoreScreen;
    public UiText? playerCoins;
    public int currentLevelIndex;
    bool nextlevelPressed;
    public UiText? DevelopmentIslandLabel;
    public UiText? DevelopmentLevelLabel;

    /// <summary>The application's version string shown as "v" + version (the game assembly's version by default).</summary>
    public string applicationVersion = DefaultVersion();

    /// <summary>Game seconds the loading cover shows at the least.</summary>
    public const float CoverSeconds = 1f;

    GameManager? _gameManager;
    LevelDesign.LevelDesign? _builder;

    /// <summary>True between the first <see cref="NextLevel"/> press and the following <see cref="ResetGame"/>.</summary>
    public bool NextlevelPressed => nextlevelPressed;

    GameManager? Game => _gameManager is { IsDestroyed: false } ? _gameManager : _gameManager = GetComponent<GameManager>();

    LevelDesign.LevelDesign? Builder => _builder is { IsDestroyed: false } ? _builder : _builder = Scene.FindComponent<LevelDesign.LevelDesign>();

    static string DefaultVersion()
    {
        var v = typeof(UIManager).Assembly.GetName().Version;
        return v is null ? "0.0.0" : v.ToString(3);
    }

    protected internal override void Awake()
    {
        var comps = SceneObject.Components;
        int gm = -1, me = -1;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is GameManager && gm < 0) gm = i;
            if (comps[i] == this) me = i;
        }
        if (gm < 0) Log.Warning("UIManager: no GameManager on its object; the screens read level 0.");
        else if (gm > me) Log.Warning("UIManager was added before GameManager; the start screen may show level 0 instead of the stored level.");
    }

    protected internal override void OnEnable()
    {
        EventManager.SubscribeLoadNewLevel(Subscriptions, SetCurrentLevel);
        EventManager.SubscribeEndLevel(Subscriptions, EndLevel);
        EventManager.SubscribeUpdateCurrentScore(Subscriptions, UpdateCurrentScore);
        EventManager.SubscribeUpdateLevelProgressBar(Subscriptions, UpdateLevelProgressBar);
        EventManager.SubscribeUpdateBestScore(Subscriptions, UpdateBestScore);
        EventManager.SubscribeAddCoins(Subscriptions, DisplayCoins);
        EventManager.SubscribeChangeCurrentIsland(Subscriptions, ChangeIslandLabel);
        EventManager.SubscribeLevelLoaded(Subscriptions, HideLoadingCover);
    }

    protected internal override void OnDisable()
    {
        UnsubscribeAll();
    }

    protected internal override void Start()
    {
        SetText(currentVersion, "v" + applicationVersion);
        ResetUIElements();
        currentLevelIndex = Game?.CurrentLevel ?? 0;
        SetText(levelBestScore, "BEST SCORE: " + EventManager.OnRequestBestScoreForLevel(currentLevelIndex));
        SetText(playerCoins, Decimal(EventManager.OnReturnPlayerCoins()));
        SetText(levelCoins, "25");
        // The first level was asked for before this step; the cover stays until it is built.
        if (!_levelBuilt) loadingGamePanel?.SetActive(true);
        // The development labels count levels and islands from 1, as the level label of the HUD does.
        SetText(DevelopmentLevelLabel, "Level " + Decimal((Game?.CurrentLevel ?? 0) + 1));
    }

    /// <summary>The loading cover shows only while a level is being built: from the request to its announcement.</summary>
    void HideLoadingCover(List<SceneObject> islands, int levelIndex, bool isTutorialLevel)
    {
        _levelBuilt = true;
        loadingGamePanel?.SetActive(false);
    }

    bool _levelBuilt;

    /// <summary>A level whose build failed will never be announced: its cover comes down so the menus can be used.</summary>
    protected internal override void Update()
    {
        if (!_levelBuilt && Builder is { LoadFailed: true } && loadingGamePanel is { ActiveSelf: true })
        {
            _levelBuilt = true;
            loadingGamePanel.SetActive(false);
        }
    }

    void ResetUIElements()
    {
        SetText(currentScoreText, "0");
        if (levelProgressBar is not null) levelProgressBar.Value = 0f;
    }

    /// <summary>Level label for the requested index: its true number, past the shipped levels too ("LEVEL 61"). The
    /// loading cover goes up until the level is built.</summary>
    public void SetCurrentLevel(int levelIndex)
    {
        _levelBuilt = false;
        loadingGamePanel?.SetActive(true);
        string number = ((long)Math.Max(0, levelIndex) + 1).ToString(CultureInfo.InvariantCulture);
        SetText(currentLevel, "LEVEL " + number);
        SetText(DevelopmentIslandLabel, "Island 1");
        SetText(DevelopmentLevelLabel, "Level " + number);
    }

    /// <summary>Leaves the start screen for the in-level screen.</summary>
    public void StartLevel()
    {
        startScreen?.SetActive(false);
        if (settings is not null && settings.ActiveSelf) settings.SetActive(false);
        gameScreen?.SetActive(true);
        levelProgressWidget?.SetActive(true);
        var game = Game;
        if (game is not null && game.isTutorialLevel && game.tutorialManager is not null)
        {
            var image = game.tutorialManager.GetComponentInChildren<UiImage>();
            if (image is not null) image.Enabled = true;
        }
    }

    /// <summary>The main menu's PLAY: leaves the menu for the in-level screen of the level on hand, as the title's PLAY
    /// does.</summary>
    public void PlayFromMainMenu()
    {
        mainMenu?.SetActive(false);
        StartLevel();
    }

    /// <summary>Shows the completion pop-up with a random word, and under it what the move did to the score (see
    /// <see cref="PraiseScore"/>), for 2 s after the latest call.</summary>
    public void SessionComplete()
    {
        sessionCompleted?.SetActive(true);
        sessionCompleted?.GetComponent<PraiseScore>()?.Restart();
        SetRandomWord(sessionCompleted?.GetComponentInChildren<UiText>());
        if (IsInvoking(nameof(DisableSessionComplete))) CancelInvoke(nameof(DisableSessionComplete));
        Invoke(nameof(DisableSessionComplete), 2f);
    }

    /// <summary>Registers <see cref="DisableSessionComplete"/> for its delayed call by name.</summary>
    public UIManager() => RegisterNamedCall(nameof(DisableSessionComplete), DisableSessionComplete);

    public void DisableSessionComplete() => sessionCompleted?.SetActive(false);

    public void UpdateLevelProgressBar(float completionPercentage)
    {
        if (levelProgressBar is not null) levelProgressBar.Value = completionPercentage;
    }

    public void UpdateCurrentScore(int value)
    {
        if (currentScoreText is null) return;
        // The label only ever holds digits written here; anything else counts as 0.
        int current = int.TryParse(currentScoreText.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;
        currentScoreText.Text = Decimal((int)Math.Clamp((long)current + value, int.MinValue, int.MaxValue));
    }

    public void UpdateBestScore(int value)
    {
        SetText(bestScoreText, Decimal(value));
        newBestScoreScreen?.SetActive(true);
    }

    /// <summary>Registers the result and shows the finish panel.</summary>
    public void EndLevel(int level)
    {
        currentLevelIndex = level;
        EventManager.OnRegisterScore(level, currentScoreText?.Text ?? "0");
        for (int i = 0; i < UIParticles.Count; i++) UIParticles[i]?.SetActive(true);
        finishGamePanel?.SetActive(true);
        gameScreen?.SetActive(false);
        SetRandomWord(winLevelText);
        SetText(levelScoreText, "SCORE: " + (currentScoreText?.Text ?? "0"));
        SetText(bestScoreText, "BEST SCORE: " + EventManager.OnRequestBestScoreForLevel(currentLevelIndex));
    }

    /// <summary>Awards the coins and, 1.7 s later, resets and loads the next level. Later presses before the reset
    /// are ignored.</summary>
    public void NextLevel()
    {
        if (nextlevelPressed) return;
        nextlevelPressed = true;
        EventManager.OnAwardCoins();
        StartRoutine(LoadNextLevel());
    }

    IEnumerator LoadNextLevel()
    {
        yield return Wait.Seconds(1.7f);
        ResetGame();
        EventManager.OnLoadNewLevel(currentLevelIndex + 1);
    }

    /// <summary>Restarts the screens and raises the game reset. Nothing is built again, so no loading cover shows
    /// (a level load after it puts the cover up itself).</summary>
    public void ResetGame()
    {
        finishGamePanel?.SetActive(false);
        newBestScoreScreen?.SetActive(false);
        nextlevelPressed = false;
        if (gameScreen is not null && !gameScreen.ActiveSelf) gameScreen.SetActive(true);
        for (int i = 0; i < UIParticles.Count; i++) UIParticles[i]?.SetActive(false);
        EventManager.OnResetGame();
        ResetUIElements();
        DisableSessionComplete();
    }

    public void BackToMainMenu()
    {
        ResetGame();
        mainMenu?.SetActive(true);
        gameScreen?.SetActive(false);
        levelProgressWidget?.SetActive(false);
    }

    /// <summary>Opens or closes the settings panel.</summary>
    public void EnableSetting() => settings?.SetActive(!settings.ActiveSelf);

    public void ToggleHaptic(UiToggle thisToggle) => EventManager.OnToggleHaptic(thisToggle.isOn);

    /// <summary>Shows the toggle's own graphic while sound is off, then passes the switch on.</summary>
    public void ToggleSounds(UiToggle thisToggle)
    {
        if (thisToggle.targetGraphic is not null) thisToggle.targetGraphic.Enabled = !thisToggle.isOn;
        EventManager.OnToggleSound(thisToggle.isOn);
    }

    /// <summary>Refreshes the coin total at the end of the frame in which a coin arrived.</summary>
    public void DisplayCoins() => StartRoutine(ChangeCoinText());

    IEnumerator ChangeCoinText()
    {
        yield return Wait.EndOfFrame;
        SetText(playerCoins, Decimal(EventManager.OnReturnPlayerCoins()));
    }

    public void DevelopmentLoadNextLevel()
    {
        EventManager.OnLoadNewLevel(currentLevelIndex + 1);
        currentLevelIndex++;
        if (currentLevelIndex == EventManager.OnGetNumberOfLevels()) currentLevelIndex = 0;
        SetText(DevelopmentLevelLabel, "Level " + Decimal(currentLevelIndex + 1));
    }

    public void DevelopmentLoadPreviousLevel()
    {
        if (currentLevelIndex == 0) currentLevelIndex = EventManager.OnGetNumberOfLevels();
        EventManager.OnLoadNewLevel(currentLevelIndex - 1);
        currentLevelIndex--;
        SetText(DevelopmentLevelLabel, "Level " + Decimal(currentLevelIndex + 1));
    }

    public void DevelopmentActivateNextIsland() => Game?.ChangeIslandDevelopment(1);

    public void DevelopmnetActivatePreviousIsland() => Game?.ChangeIslandDevelopment(-1);

    public void ChangeIslandLabel(SceneObject _obj) =>
        SetText(DevelopmentIslandLabel, "Island " + Decimal((Game?.CurrentIslandIndex ?? 0) + 1));

    // A word drawn from all but the last entry; an empty list leaves the label as it is.
    void SetRandomWord(UiText? label)
    {
        int count = sessionCompleteWords.Count;
        if (count == 0) return;
        string word = sessionCompleteWords[Random.Range(0, count - 1)];
        SetText(label, word);
    }

    static void SetText(UiText? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
