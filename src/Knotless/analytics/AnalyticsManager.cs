using System.Globalization;
using Knotless.Engine;

/// <summary>
/// Reports the player's progression to the analytics client (a start event on a game start and on a level reset, a
/// complete event at a level end) and keeps the social-network client alive; pauses the game clock while that client
/// says the game is hidden. Both clients are scene services; without them nothing is sent.
/// </summary>
public sealed class AnalyticsManager : Component
{
    /// <summary>Zero-based index of the level last announced as loaded.</summary>
    public int levelIndex;

    ISocialClient? _social;
    IAnalyticsClient? _analytics;

    protected internal override void Awake()
    {
        _social = Scene.Services.Get<ISocialClient>();
        _analytics = Scene.Services.Get<IAnalyticsClient>();
        if (_social is not null)
        {
            if (_social.IsInitialized) _social.ActivateApp();
            else _social.Init(InitCallback, OnHideStage);
        }
        _analytics?.Initialize();
    }

    protected internal override void OnEnable()
    {
        EventManager.LevelLoadedEvent += SetLevelIndex;
        EventManager.StartGameEvent += SendPlayAnalytic;
        EventManager.EndLevelEvent += SendEndLevelAnalytic;
        EventManager.ResetGameEvent += SendPlayAnalytic;
    }

    protected internal override void OnDisable()
    {
        EventManager.LevelLoadedEvent -= SetLevelIndex;
        EventManager.StartGameEvent -= SendPlayAnalytic;
        EventManager.EndLevelEvent -= SendEndLevelAnalytic;
        EventManager.ResetGameEvent -= SendPlayAnalytic;
    }

    /// <summary>Called when the social-network client has finished initialising.</summary>
    public void InitCallback()
    {
        if (_social is not null && _social.IsInitialized) _social.ActivateApp();
        else Log.Info("Failed to Initialize the social network client");
    }

    /// <summary>Stops the game clock while the game is hidden and restarts it when it is shown.</summary>
    public void OnHideStage(bool isGameShown) => Clock.TimeScale = isGameShown ? 1f : 0f;

    public void SetLevelIndex(List<SceneObject> islandsOnLevel, int _levelIndex, bool isTutoralLevel) => levelIndex = _levelIndex;

    /// <summary>Start event for <paramref name="levelToStart"/>; the score label is that of the stored level index.</summary>
    public void SendPlayAnalytic(int levelToStart) => Send(ProgressionStatus.Start, levelToStart);

    /// <summary>Start event for the level last loaded (a reset of the level on screen).</summary>
    public void SendPlayAnalytic() => Send(ProgressionStatus.Start, levelIndex);

    /// <summary>Complete event for the level last loaded; the argument carries the same level and is not used.</summary>
    public void SendEndLevelAnalytic(int _level) => Send(ProgressionStatus.Complete, levelIndex);

    /// <summary>A level index as the analytics label: at least five digits, zero-padded ("00000", "00012", "123456").</summary>
    public static string LevelLabel(int level) => level.ToString("00000", CultureInfo.InvariantCulture);

    void Send(ProgressionStatus status, int labelLevel)
    {
        string score = EventManager.OnRequestBestScoreForLevel(levelIndex);
        _analytics?.NewProgressionEvent(status, LevelLabel(labelLevel), score);
    }
}
