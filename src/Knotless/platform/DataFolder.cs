/// <summary>Where the game keeps its files: KNOTLESS_DATA_DIR when set, else $XDG_DATA_HOME/knotless, else
/// ~/.local/share/knotless.</summary>
public static class DataFolder
{
    /// <summary>The data folder from the process environment.</summary>
    public static string Resolve() => Resolve(Environment.GetEnvironmentVariable);

    /// <summary>The data folder from <paramref name="getEnv"/> (a variable lookup; empty values count as unset).</summary>
    public static string Resolve(Func<string, string?> getEnv)
    {
        string? own = getEnv("KNOTLESS_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(own)) return own;
        string? xdg = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg)) return Path.Combine(xdg, "knotless");
        string? home = getEnv("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "knotless");
    }
}
