using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

/// <summary>
/// Writes a whole file so that a reader sees the old file or the new one, never a part of either: the bytes go to a
/// temporary file beside the target (<c>NAME.tmp-PID-N</c>), are flushed to disk and the temporary file is renamed
/// over the target. A write that fails (a full disk, a read-only file or folder, a path through a file, a folder in
/// the way) leaves the old file as it was and removes the temporary file. Never throws.
/// </summary>
public static class AtomicFile
{
    /// <summary>What the names of temporary files carry after the target's name.</summary>
    public const string TempMarker = ".tmp-";

    static long _sequence;

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>, making its folder when missing (unless
    /// <paramref name="makeFolder"/> is false). Returns null on success, or why the file was not written as a short
    /// phrase ("its folder cannot be made (...)", "it is a folder, not a file", "it is read-only", "it cannot be
    /// written (...)").</summary>
    public static string? TryWrite(string path, ReadOnlySpan<byte> bytes, bool makeFolder = true)
    {
        string full = path, temp = "";
        try
        {
            full = Path.GetFullPath(path);
            if (full.EndsWith(Path.DirectorySeparatorChar) || full.EndsWith(Path.AltDirectorySeparatorChar)) return "it names a folder, not a file";
            if (makeFolder && Path.GetDirectoryName(full) is { Length: > 0 } folder)
            {
                try { Directory.CreateDirectory(folder); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
                {
                    return $"its folder cannot be made ({ex.Message})";
                }
            }
            if (Directory.Exists(full)) return "it is a folder, not a file";
            // Renaming over a read-only file would succeed in a writable folder; whoever made it read-only meant it.
            if (IsReadOnly(full)) return "it is read-only";
            temp = full + TempMarker + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" +
                   Interlocked.Increment(ref _sequence).ToString(CultureInfo.InvariantCulture);
            // Unbuffered: a failed write leaves nothing behind in a buffer that a later close would try again.
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            SyncFolder(Path.GetDirectoryName(full));
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (temp.Length > 0)
            {
                try { File.Delete(temp); }
                catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            }
            // The temporary file is this writer's own business: the message names the file asked for.
            return $"it cannot be written ({(temp.Length > 0 ? ex.Message.Replace(temp, full, StringComparison.Ordinal) : ex.Message)})";
        }
    }

    /// <summary>Writes <paramref name="text"/> as UTF-8 without a byte-order mark; see <see cref="TryWrite"/>.</summary>
    public static string? TryWriteText(string path, string text) => TryWrite(path, new UTF8Encoding(false).GetBytes(text));

    static bool IsReadOnly(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            if (OperatingSystem.IsWindows()) return File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly);
            return (File.GetUnixFileMode(path) & UnixFileMode.UserWrite) == 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    static bool _folderSyncUnavailable;

    // The rename is only durable once the folder entry itself reaches the disk.
    static void SyncFolder(string? folder)
    {
        if (folder is null || _folderSyncUnavailable || (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())) return;
        try
        {
            int fd = Native.open(folder, 0);
            if (fd < 0) return;
            Native.fsync(fd);
            Native.close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the C library's calls the file itself is still flushed; only the folder entry is not.
            _folderSyncUnavailable = true;
        }
    }

    static partial class Native
    {
        [DllImport("libc", SetLastError = true)]
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        internal static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        internal static extern int close(int fd);
    }
}
