/// <summary>
/// The look settings the renderer follows, read from the settings store: the chosen theme, high-contrast ropes
/// (a thicker rope edge and darker water) and reduced motion (no camera nudge, shorter glides, no confetti).
/// Keys hold 0 or 1 except the theme's id; a missing key is off (theme 0).
/// </summary>
public readonly record struct VisualSettings(Theme Theme, bool HighContrast, bool ReducedMotion)
{
    public const string HighContrastKey = "highContrastRopes";
    public const string ReducedMotionKey = "reducedMotion";

    public static VisualSettings Read(ISettingsStore store) => new(
        ThemeCatalog.Get(store.GetInt(ThemeCatalog.SelectedKey, 0)),
        store.GetInt(HighContrastKey, 0) == 1,
        store.GetInt(ReducedMotionKey, 0) == 1);
}
