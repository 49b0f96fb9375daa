/// <summary>A settings store kept in memory only (tests and fallbacks).</summary>
public sealed class MemorySettingsStore : ISettingsStore, ISettingsRevision
{
    readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out int v) ? v : defaultValue;
    public void SetInt(string key, int value)
    {
        _values[key] = value;
        // Counts every write, even one that stores the same value again, so an unchanged count
        // means unchanged values.
        Revision++;
    }
    public int Revision { get; private set; }
    public bool HasKey(string key) => _values.ContainsKey(key);
    /// <summary>
    /// The live dictionary, not a copy: later writes show through it.
    /// </summary>
    public IReadOnlyDictionary<string, int> Values => _values;
}
