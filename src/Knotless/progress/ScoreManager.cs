using Knotless.Engine;

/// <summary>Registers level results on the best-score board and answers best-score queries. The board is built
/// before the first frame, when the level builder answers the level-count query.</summary>
public sealed class ScoreManager : Component
{
    public ScoreSO scoreSO = new();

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

    protected internal override void Start() => scoreSO.InitializeScoreBoard();

    public void RegisterScore(int level, string currentScore) => scoreSO.StoreScore(new LevelScore(level, currentScore));

    /// <summary>The best score of <paramref name="level"/> as digits, "0" when the board has no entry for it.</summary>
    public string ReturnBestScoreForLevel(int level)
    {
        var board = scoreSO.bestScoresPerLevel;
        for (int i = 0; i < board.Count; i++) if (board[i].level == level) return board[i].score;
        return "0";
    }
}
