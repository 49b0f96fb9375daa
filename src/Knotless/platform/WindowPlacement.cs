/// <summary>The desktop window's size and position as kept in the settings store (extra keys next to the
/// game's own). A missing or nonsensical size reads as null so the host falls back to its default.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    public const string XKey = "windowX";
    public const string YKey = "windowY";
    public const string WidthKey = "windowWidth";
    public const string HeightKey = "windowHeight";

    /// <summary>The stored placement, or null when none (or an unusable size) was stored.</summary>
    public static WindowPlacement? Load(ISettingsStore store)
    {
        if (!store.HasKey(WidthKey) || !store.HasKey(HeightKey)) return null;
        int w = store.GetInt(WidthKey), h = store.GetInt(HeightKey);
        if (w < 200 || h < 200 || w > 16384 || h > 16384) return null;
        return new WindowPlacement(store.GetInt(XKey), store.GetInt(YKey), w, h);
    }

    /// <summary>Writes the placement (each changed key is one durable write).</summary>
    public void Save(ISettingsStore store)
    {
        if (store.GetInt(XKey, int.MinValue) != X) store.SetInt(XKey, X);
        if (store.GetInt(YKey, int.MinValue) != Y) store.SetInt(YKey, Y);
        if (store.GetInt(WidthKey, int.MinValue) != Width) store.SetInt(WidthKey, Width);
        if (store.GetInt(HeightKey, int.MinValue) != Height) store.SetInt(HeightKey, Height);
    }
}
