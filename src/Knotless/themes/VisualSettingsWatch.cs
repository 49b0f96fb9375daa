/// <summary>
/// Keeps the <see cref="VisualSettings"/> of one settings store and reads them again only when the store says it
/// changed (<see cref="ISettingsRevision"/>); a store that counts no changes is read once. So a renderer can ask every
/// frame without looking a key up.
/// </summary>
public sealed class VisualSettingsWatch
{
    readonly ISettingsStore? _store;
    int _revision;

    /// <summary>Watches <paramref name="store"/>; without a store the settings are the defaults.</summary>
    public VisualSettingsWatch(ISettingsStore? store)
    {
        _store = store;
        _revision = (store as ISettingsRevision)?.Revision ?? 0;
        Current = store is null ? new VisualSettings(ThemeCatalog.Get(0), false, false) : VisualSettings.Read(store);
    }

    /// <summary>The settings as last read.</summary>
    public VisualSettings Current { get; private set; }

    /// <summary>Counts the reads that found the settings changed.</summary>
    public int Changes { get; private set; }

    /// <summary>Reads the settings again if the store changed since the last read; true when they differ now.</summary>
    public bool Refresh()
    {
        if (_store is not ISettingsRevision counted || counted.Revision == _revision) return false;
        _revision = counted.Revision;
        var next = VisualSettings.Read(_store);
        if (next == Current) return false;
        Current = next;
        Changes++;
        return true;
    }
}
