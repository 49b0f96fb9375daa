using System.Globalization;
using Knotless.Engine;

/// <summary>
/// Reports the player's progression to the analytics client and keeps the social-network client alive; pauses the
/// game clock while that client says the game is hidden. Both clients are scene services; without them nothing is
/// sent. One start event goes out for every level started, carrying that level's own index: when a level is built
/// (the first level of a run included), when a game start is requested, and when the level on screen is reset and
/// played again. The reset that comes just before the next level is loaded starts no level of its own, so its start
/// event is held to the end of the frame and dropped when a level load is requested in that frame; the new level
/// sends its start once it is built. A complete event goes out when a level ends.
/// </summary>
public sealed class AnalyticsManager : Component
{
    /// <summary>Zero-based index of the level last announced as loaded.</summary>
    public int levelIndex;

    ISocialClient? _social;
    IAnalyticsClient? _analytics;
    // A reset's start event waiting for the end of the frame (a load request in the same frame drops it).
    bool _resetStartPending;
    // The level a requested game start has already sent a start event for; its build sends none. -1 for none.
    int _startSentFor = -1;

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
        EventManager.SubscribeLevelLoaded(Subscriptions, SetLevelIndex);
        EventManager.SubscribeStartGame(Subscriptions, SendPlayAnalytic);
        EventManager.SubscribeEndLevel(Subscriptions, SendEndLevelAnalytic);
        EventManager.SubscribeResetGame(Subscriptions, SendPlayAnalytic);
        EventManager.SubscribeLoadNewLevel(Subscriptions, LevelRequested);
    }

    protected internal override void OnDisable()
    {
        UnsubscribeAll();
        _resetStartPending = false;
    }

    /// <summary>Called when the social-network client has finished initialising.</summary>
    public void InitCallback()
    {
        if (_social is not null && _social.IsInitialized) _social.ActivateApp();
        else Log.Info("Failed to Initialize the social network client");
    }

    /// <summary>Stops the game clock while the game is hidden and restarts it when it is shown.</summary>
    public void OnHideStage(bool isGameShown) => Clock.TimeScale = isGameShown ? 1f : 0f;

    /// <summary>Takes the index of the level just built and sends its start event (unless a requested game start
    /// already sent one for it).</summary>
    public void SetLevelIndex(List<SceneObject> islandsOnLevel, int _levelIndex, bool isTutoralLevel)
    {
        levelIndex = _levelIndex;
        bool announced = _startSentFor == _levelIndex;
        _startSentFor = -1;
        if (!announced) Send(ProgressionStatus.Start, _levelIndex);
    }

    /// <summary>Start event for <paramref name="levelToStart"/>, with that level's best score; its build sends no
    /// second one.</summary>
    public void SendPlayAnalytic(int levelToStart)
    {
        _startSentFor = levelToStart;
        _resetStartPending = false;
        Send(ProgressionStatus.Start, levelToStart);
    }

    /// <summary>A reset of the level on screen: its start event goes out at the end of the frame, unless a new level
    /// is requested in the same frame (the reset before the next level).</summary>
    public void SendPlayAnalytic() => _resetStartPending = true;

    /// <summary>Complete event for the level last loaded; the argument carries the same level and is not used.</summary>
    public void SendEndLevelAnalytic(int _level) => Send(ProgressionStatus.Complete, levelIndex);

    void LevelRequested(int level) => _resetStartPending = false;

    protected internal override void LateUpdate()
    {
        if (!_resetStartPending) return;
        _resetStartPending = false;
        Send(ProgressionStatus.Start, levelIndex);
    }

    /// <summary>A level index as the analytics label: at least five digits, zero-padded ("00000", "00012", "123456").</summary>
    public static string LevelLabel(int level) => level.ToString("00000", CultureInfo.InvariantCulture);

    void Send(ProgressionStatus status, int labelLevel)
    {
        string score = EventManager.OnRequestBestScoreForLevel(labelLevel);
        _analytics?.NewProgressionEvent(status, LevelLabel(labelLevel), score);
    }
}
