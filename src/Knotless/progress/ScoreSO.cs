using System.Globalization;
using Knotless.Engine;

/// <summary>The best-score board: one entry per level in level order, rebuilt from the settings store at start;
/// every improvement is written to the store under "highScore" + level index.</summary>
public sealed class ScoreSO : DataAsset
{
    public const string KeyPrefix = "highScore";

    public List<LevelScore> bestScoresPerLevel = new();

    /// <summary>Where the board is kept. Set by <see cref="ScoreManager"/> before the board is built.</summary>
    public ISettingsStore store = new MemorySettingsStore();

    /// <summary>Engine log for warnings about unreadable scores; null writes nothing.</summary>
    public EngineLog? log;

    /// <summary>Settings key of a level's best score ("highScore12" for level 12).</summary>
    public static string KeyFor(int level) => KeyPrefix + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Empties the board and appends one entry per level, asking the level count anew before every pass.</summary>
    public void InitializeScoreBoard()
    {
        bestScoresPerLevel.Clear();
        for (int level = 0; level < EventManager.OnGetNumberOfLevels(); level++)
        {
            int best = store.GetInt(KeyFor(level), 0);
            bestScoresPerLevel.Add(new LevelScore(level, best.ToString(CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>Keeps <paramref name="levelScore"/> when it beats the level's entry (stored and announced through
    /// <see cref="EventManager.OnUpdateBestScore"/>); a level without an entry is announced but not stored (the score
    /// manager keeps the levels after the last entry elsewhere, see <see cref="ScoresPastTheBoard"/>). A score
    /// that is not a whole number is ignored with a warning rather than stopping the game.</summary>
    public void StoreScore(LevelScore levelScore)
    {
        if (!TryParse(levelScore.score, out int newScore))
        {
            log?.Warning($"Score '{levelScore.score}' of level {levelScore.level} is not a whole number; it was not registered.");
            return;
        }
        for (int i = 0; i < bestScoresPerLevel.Count; i++)
        {
            var entry = bestScoresPerLevel[i];
            if (entry.level != levelScore.level) continue;
            // An entry always holds digits written by this board; treat anything else as no score yet.
            int old = TryParse(entry.score, out int o) ? o : 0;
            if (old < newScore)
            {
                store.SetInt(KeyFor(levelScore.level), newScore);
                entry.score = levelScore.score;
                EventManager.OnUpdateBestScore(newScore);
            }
            return;
        }
        EventManager.OnUpdateBestScore(newScore);
    }

    static bool TryParse(string? s, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
