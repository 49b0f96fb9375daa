/// <summary>
/// Every theme of the game, in shop order. The id of a theme is its place in the settings store and never changes
/// meaning; the first theme is the free default.
/// </summary>
public static class ThemeCatalog
{
    /// <summary>The settings key holding the chosen theme's id.</summary>
    public const string SelectedKey = "selectedTheme";

    static readonly Theme[] s_all = [new Theme(0, "Lagoon", 0, SceneStyle.Default)];

    public static IReadOnlyList<Theme> All => s_all;

    /// <summary>The theme with this id, or the default for an unknown id.</summary>
    public static Theme Get(int id)
    {
        foreach (var t in s_all)
            if (t.Id == id) return t;
        return s_all[0];
    }
}
