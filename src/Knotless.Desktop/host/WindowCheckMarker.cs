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

    /// <summary>Largest mark read, in bytes; a display name is far shorter.</summary>
    const int MaxBytes = 4096;

    /// <summary>The display this process would open its window on, as the mark records it.</summary>
    public static string CurrentDisplay() =>
        "x11=" + (Environment.GetEnvironmentVariable("DISPLAY") ?? "") + " wayland=" + (Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") ?? "");

    /// <summary>True when the mark in <paramref name="folder"/> says the last start opened its window on
    /// <paramref name="display"/>.</summary>
    public static bool Trusted(string folder, string display)
    {
        // Anything but a small regular file (a link to a device, a pipe) is no mark.
        return BoundedFile.TryRead(Path.Combine(folder, FileName), MaxBytes, out var bytes) is null
            && string.Equals(System.Text.Encoding.UTF8.GetString(bytes), display, StringComparison.Ordinal);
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
        AtomicFile.TryWriteText(Path.Combine(folder, FileName), display);
    }
}
