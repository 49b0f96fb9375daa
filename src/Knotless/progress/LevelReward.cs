using System.Globalization;
using Knotless.Engine;

/// <summary>
/// The coins a finished level pays. A level finished for the first time (it was the next level to play when it
/// started) pays <see cref="GameManager.LevelRewardCoins"/>. A replay pays only for what it improves:
/// <see cref="CoinsPerNewStar"/> for every star above the level's stored stars and <see cref="NewBestCoins"/> for a
/// score above its stored best, so replaying a level to three stars pays at most what its first finish paid, and a
/// replay that improves nothing pays nothing. A day's puzzle pays <see cref="DailyPuzzle.SolveCoins"/> the first time
/// it is solved and nothing after. The finish card's reward line shows the amount. Sits on the shared
/// controller object, added after the <see cref="ScoreKeeper"/> (whose finished stars and score it reads when the level
/// ends); the level flow controller asks <see cref="CoinsFor"/> when it pays.
/// </summary>
public sealed class LevelReward : Component
{
    /// <summary>Coins a replay pays for each star it adds to the level's stored stars.</summary>
    public const int CoinsPerNewStar = 10;
    /// <summary>Coins a replay pays for beating the level's stored best score.</summary>
    public const int NewBestCoins = 5;

    ScoreKeeper? _keeper;
    UIManager? _ui;
    int _level = -1, _starsBefore, _bestBefore;
    bool _firstTime = true;

    /// <summary>What the level in play pays when it ends, as last worked out (at its end), or -1 before.</summary>
    public int LastReward { get; private set; } = -1;

    protected internal override void OnEnable()
    {
        EventManager.SubscribeLevelLoaded(Subscriptions, OnLevelLoaded);
        EventManager.SubscribeEndLevel(Subscriptions, OnEndLevel);
    }

    protected internal override void OnDisable()
    {
        UnsubscribeAll();
    }

    /// <summary>Notes what the level held before this play: whether it is the next level to play, its stored stars
    /// and its stored best score.</summary>
    void OnLevelLoaded(List<SceneObject> islands, int levelIndex, bool isTutorialLevel)
    {
        _level = levelIndex;
        // A day's puzzle is new until its day was solved; it never counts against the player's next level.
        _firstTime = DailyLevels.IsDaily(levelIndex)
            ? !DailyRecord.For(Scene).SolvedOn(DailyLevels.DayOf(levelIndex))
            : levelIndex >= EventManager.OnReturnCurrentPlayerLevel();
        _starsBefore = LevelStars.For(Scene).StarsOf(levelIndex);
        _bestBefore = int.TryParse(EventManager.OnRequestBestScoreForLevel(levelIndex), NumberStyles.Integer, CultureInfo.InvariantCulture, out int best) ? best : 0;
        LastReward = -1;
    }

    /// <summary>The coins <paramref name="level"/> pays now that it has ended: the first finish's reward, or what a
    /// replay improved.</summary>
    public int CoinsFor(int level)
    {
        if (DailyLevels.IsDaily(level)) return level == _level && _firstTime ? DailyPuzzle.SolveCoins : 0;
        if (level != _level || _firstTime) return GameManager.LevelRewardCoins;
        _keeper ??= GetComponent<ScoreKeeper>();
        if (_keeper is null) return 0;
        return ReplayCoins(_starsBefore, _keeper.FinishedStars, _bestBefore, _keeper.FinishedScore);
    }

    /// <summary>What a replay pays: <see cref="CoinsPerNewStar"/> for each star above <paramref name="starsBefore"/>
    /// and <see cref="NewBestCoins"/> when <paramref name="score"/> beats <paramref name="bestBefore"/>.</summary>
    public static int ReplayCoins(int starsBefore, int stars, int bestBefore, int score) =>
        CoinsPerNewStar * Math.Max(0, stars - starsBefore) + (score > bestBefore ? NewBestCoins : 0);

    /// <summary>After the screens filled the finish card: its reward line shows what this finish pays.</summary>
    void OnEndLevel(int level)
    {
        LastReward = CoinsFor(level);
        _ui ??= GetComponent<UIManager>();
        if (_ui?.levelCoins is { } label) label.Text = LastReward.ToString(CultureInfo.InvariantCulture);
    }
}
