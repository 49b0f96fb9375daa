namespace Knotless.Desktop.Host;

/// <summary>
/// Remembers, in the player's data folder, that the last start opened its window on this display, so the next start
/// can skip the test window in a child process (which costs as long as opening the real window). The mark is removed
/// before the real window opens and written again once it has drawn its first frame: a start that crashes while
/// opening the window leaves no mark, and the start after it runs the careful check again.
/// </summary>
public static class WindowCheckMarker
{
    /// <summary>File name of the mark in the data folder.</summary>
    public const string FileName = "window-opened";

    /// <summary>The display this process would open its window on, as the mark records it.</summary>
    public static string CurrentDisplay() =>
        "x11=" + (Environment.GetEnvironmentVariable("DISPLAY") ?? "") + " wayland=" + (Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") ?? "");

    /// <summary>True when the mark in <paramref name="folder"/> says the last start opened its window on
    /// <paramref name="display"/>.</summary>
    public static bool Trusted(string folder, string display)
    {
        string path = Path.Combine(folder, FileName);
        try { return File.Exists(path) && File.ReadAllText(path) == display; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Removes the mark (before the window opens).</summary>
    public static void Clear(string folder)
    {
        try { File.Delete(Path.Combine(folder, FileName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Writes the mark (once the window has drawn). A folder that cannot be written only means the next start
    /// checks again.</summary>
    public static void Set(string folder, string display)
    {
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, FileName), display);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
