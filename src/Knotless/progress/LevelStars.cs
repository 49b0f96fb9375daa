using System.Globalization;
using Knotless.Engine;

/// <summary>
/// The stars earned on each level, kept in the settings store under "levelStars" + level index (0 to
/// <see cref="MaxStars"/>; a missing key is 0, a level never cleared). A level keeps its best: fewer stars never
/// replace more. A stored value out of range is read as the nearest valid one, with a warning naming its key.
/// </summary>
public sealed class LevelStars
{
    public const string KeyPrefix = "levelStars";
    /// <summary>Most stars a level can earn.</summary>
    public const int MaxStars = 3;

    readonly ISettingsStore _store;
    readonly EngineLog? _log;

    public LevelStars(ISettingsStore store, EngineLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
        _log = log;
    }

    /// <summary>The stars of the scene's settings store (see <see cref="SettingsStoreAccess.For"/>).</summary>
    public static LevelStars For(Scene scene) => new(SettingsStoreAccess.For(scene), scene.Log);

    /// <summary>Settings key of a level's stars ("levelStars12" for level 12).</summary>
    public static string KeyFor(int level) => KeyPrefix + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The best stars earned on <paramref name="level"/>, 0 to <see cref="MaxStars"/>.</summary>
    public int StarsOf(int level)
    {
        int stored = _store.GetInt(KeyFor(level), 0);
        if (stored is >= 0 and <= MaxStars) return stored;
        int read = Math.Clamp(stored, 0, MaxStars);
        _log?.Warning($"Settings key '{KeyFor(level)}' holds {stored} stars; read as {read}.");
        return read;
    }

    /// <summary>Keeps <paramref name="stars"/> (clamped to 0 to <see cref="MaxStars"/>) for <paramref name="level"/>
    /// when it beats the stored stars, writing the store at once; true when it did.</summary>
    public bool Record(int level, int stars)
    {
        stars = Math.Clamp(stars, 0, MaxStars);
        if (stars <= StarsOf(level)) return false;
        _store.SetInt(KeyFor(level), stars);
        return true;
    }
}
