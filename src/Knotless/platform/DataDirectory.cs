/// <summary>Where the game keeps its files: <c>$KNOTLESS_DATA_DIR</c> when set, else <c>$XDG_DATA_HOME/knotless</c>,
/// else <c>~/.local/share/knotless</c>.</summary>
public static class DataDirectory
{
    public const string OverrideVariable = "KNOTLESS_DATA_DIR";
    public const string SettingsFileName = "settings.json";

    /// <summary>The data folder for the current environment (not created here).</summary>
    public static string Resolve() => Resolve(Environment.GetEnvironmentVariable);

    /// <summary>The data folder for an environment given as a variable look-up (for tests).</summary>
    public static string Resolve(Func<string, string?> env)
    {
        string? custom = env(OverrideVariable);
        if (!string.IsNullOrWhiteSpace(custom)) return Path.GetFullPath(custom);
        string? xdg = env("XDG_DATA_HOME");
        // The XDG rules ignore a relative XDG_DATA_HOME.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "knotless");
        string home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "knotless");
    }

    /// <summary>Full path of the settings file in the resolved data folder.</summary>
    public static string SettingsPath() => Path.Combine(Resolve(), SettingsFileName);
}
