using Knotless.Engine;

/// <summary>Registers level results on the best-score board and answers best-score queries. The board is built
/// before the first frame, when the level builder answers the level-count query; a query or result that comes
/// earlier in that same step (another component's before-first-frame step ran first) builds it on the spot, so the
/// answer never depends on the order of the two steps.</summary>
public sealed class ScoreManager : Component
{
    public ScoreSO scoreSO = new();

    bool _boardBuilt;

    protected internal override void Awake()
    {
        scoreSO.store = SettingsStoreAccess.For(Scene);
        scoreSO.log = Log;
    }

    protected internal override void OnEnable()
    {
        EventManager.RegisterScoreEvent += RegisterScore;
        EventManager.RequestBestScoreForLevelEvent += ReturnBestScoreForLevel;
    }

    protected internal override void OnDisable()
    {
        EventManager.RegisterScoreEvent -= RegisterScore;
        EventManager.RequestBestScoreForLevelEvent -= ReturnBestScoreForLevel;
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
        scoreSO.StoreScore(new LevelScore(level, currentScore));
    }

    /// <summary>The best score of <paramref name="level"/> as digits, "0" when the board has no entry for it.</summary>
    public string ReturnBestScoreForLevel(int level)
    {
        EnsureBoard();
        var board = scoreSO.bestScoresPerLevel;
        for (int i = 0; i < board.Count; i++) if (board[i].level == level) return board[i].score;
        return "0";
    }
}
