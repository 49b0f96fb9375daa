using Knotless.Engine;

/// <summary>Registers level results on the best-score board and answers best-score queries. The board is built
/// before the first frame, when the level builder answers the level-count query; a query or result that comes
/// earlier in that same step (another component's before-first-frame step ran first) builds it on the spot, so the
/// answer never depends on the order of the two steps. Levels after the board's last entry (the endless levels past
/// the shipped ones) keep their best scores too, under the same keys, through <see cref="ScoresPastTheBoard"/>; an
/// empty board (the level count went unanswered) still stores nothing. A day's puzzle keeps its best score in the
/// <see cref="DailyRecord"/>.</summary>
public sealed class ScoreManager : Component
{
    public ScoreSO scoreSO = new();

    bool _boardBuilt;
    ScoresPastTheBoard? _pastTheBoard;

    protected internal override void Awake()
    {
        scoreSO.store = SettingsStoreAccess.For(Scene);
        scoreSO.log = Log;
    }

    /// <summary>Whether <paramref name="level"/> comes after the board's last entry (and is a level the game can
    /// build), so its best score is kept by <see cref="ScoresPastTheBoard"/>.</summary>
    bool PastTheBoard(int level)
    {
        int count = scoreSO.bestScoresPerLevel.Count;
        return count > 0 && level >= count && level < Knotless.Generator.EndlessLevels.MaxLevelNumber;
    }

    ScoresPastTheBoard PastBoard => _pastTheBoard ??= new ScoresPastTheBoard(scoreSO.store, Log);

    protected internal override void OnEnable()
    {
        EventManager.SubscribeRegisterScore(Subscriptions, RegisterScore);
        EventManager.SubscribeRequestBestScoreForLevel(Subscriptions, ReturnBestScoreForLevel);
    }

    protected internal override void OnDisable()
    {
        UnsubscribeAll();
    }

    protected internal override void Start()
    {
        scoreSO.InitializeScoreBoard();
        _boardBuilt = true;
    }

    void EnsureBoard()
    {
        if (_boardBuilt) return;
        scoreSO.InitializeScoreBoard();
        _boardBuilt = true;
    }

    public void RegisterScore(int level, string currentScore)
    {
        EnsureBoard();
        if (DailyLevels.IsDaily(level))
        {
            RegisterDailyScore(level, currentScore);
            return;
        }
        var result = new LevelScore(level, currentScore);
        if (PastTheBoard(level)) PastBoard.StoreScore(result);
        else scoreSO.StoreScore(result);
    }

    /// <summary>The best score of <paramref name="level"/> as digits (of a level past the board, as stored), "0" when
    /// there is none.</summary>
    public string ReturnBestScoreForLevel(int level)
    {
        EnsureBoard();
        if (DailyLevels.IsDaily(level))
            return DailyRecord.For(Scene).BestOf(DailyLevels.DayOf(level)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (PastTheBoard(level)) return PastBoard.BestOf(level);
        var board = scoreSO.bestScoresPerLevel;
        for (int i = 0; i < board.Count; i++) if (board[i].level == level) return board[i].score;
        return "0";
    }

    /// <summary>A day's puzzle keeps its best in the <see cref="DailyRecord"/>, announced as a level's new best is.</summary>
    void RegisterDailyScore(int level, string currentScore)
    {
        if (!int.TryParse(currentScore, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int score))
        {
            Log.Warning($"Score '{currentScore}' of the daily puzzle is not a whole number; it was not registered.");
            return;
        }
        if (DailyRecord.For(Scene).StoreScore(DailyLevels.DayOf(level), score)) EventManager.OnUpdateBestScore(score);
    }
}
