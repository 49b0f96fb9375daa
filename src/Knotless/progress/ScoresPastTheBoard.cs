using System.Globalization;
using Knotless.Engine;

/// <summary>
/// Best scores of the levels after the board's last entry: the endless levels that follow the shipped ones. They are
/// kept in the settings store under the same "highScore" + level index keys as the board's (see
/// <see cref="ScoreSO.KeyFor"/>), but read and written one key at a time rather than listed, since a player may reach
/// any level number. A result is stored, and announced through <see cref="EventManager.OnUpdateBestScore"/>, only
/// when it beats the stored best, as on the board.
/// </summary>
public sealed class ScoresPastTheBoard
{
    readonly ISettingsStore _store;
    readonly EngineLog? _log;

    public ScoresPastTheBoard(ISettingsStore store, EngineLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
        _log = log;
    }

    /// <summary>The stored best of <paramref name="level"/> as digits; "0" when it has none.</summary>
    public string BestOf(int level) => Stored(level).ToString(CultureInfo.InvariantCulture);

    /// <summary>Keeps <paramref name="levelScore"/> when it beats the stored best: writes it at once and announces it;
    /// an equal or lower result changes nothing. A score that is not a whole number is ignored with a warning.</summary>
    public void StoreScore(LevelScore levelScore)
    {
        if (!int.TryParse(levelScore.score, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int newScore))
        {
            _log?.Warning($"Score '{levelScore.score}' of level {levelScore.level} is not a whole number; it was not registered.");
            return;
        }
        if (Stored(levelScore.level) >= newScore) return;
        _store.SetInt(ScoreSO.KeyFor(levelScore.level), newScore);
        EventManager.OnUpdateBestScore(newScore);
    }

    int Stored(int level) => _store.GetInt(ScoreSO.KeyFor(level), 0);
}
