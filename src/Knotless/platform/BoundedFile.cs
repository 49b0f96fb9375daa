using System.Runtime.InteropServices;

/// <summary>
/// Reads a whole data file with a hard byte limit, refusing anything that is not a regular file first: a device
/// (whose length reads 0 but which never ends), a named pipe (which would block the game until a writer comes) or a
/// socket. The limit is enforced on the bytes actually read, not on the length the file system reports, so a file
/// that grows while it is read is refused too. Never throws.
/// </summary>
public static class BoundedFile
{
    /// <summary>Reads the file at <paramref name="path"/> into <paramref name="bytes"/>. Returns null on success, or
    /// why the file was refused as a short phrase ("it does not exist", "it is a folder, not a file", "it is not a
    /// regular file (a device, pipe or socket)", "it is larger than N bytes", "it cannot be read (...)").</summary>
    public static string? TryRead(string path, int maxBytes, out byte[] bytes)
    {
        bytes = Array.Empty<byte>();
        try
        {
            if (Directory.Exists(path)) return "it is a folder, not a file";
            if (!File.Exists(path)) return "it does not exist";
            if (KindOf(path) is { } kind && kind != FileKind.Regular)
                return kind == FileKind.Folder ? "it is a folder, not a file" : "it is not a regular file (a device, pipe or socket)";
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            long hint = fs.CanSeek ? fs.Length + 1 : 4096;
            var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(hint, 4096L))];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > maxBytes) return $"it is larger than the {maxBytes} bytes such a file may have";
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
                }
                int n = fs.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total > maxBytes) return $"it is larger than the {maxBytes} bytes such a file may have";
            Array.Resize(ref buffer, total);
            bytes = buffer;
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"it cannot be read ({ex.Message})";
        }
    }

    /// <summary>Null when nothing is at <paramref name="path"/> or it is a regular file (links followed); otherwise
    /// why a writer should not open it, in the words of <see cref="TryRead"/>. Never throws.</summary>
    public static string? NotRegularFile(string path)
    {
        try
        {
            if (Directory.Exists(path)) return "it is a folder, not a file";
            if (!File.Exists(path)) return null;
            return KindOf(path) == FileKind.Other ? "it is not a regular file (a device, pipe or socket)" : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"it cannot be looked at ({ex.Message})";
        }
    }

    enum FileKind { Regular, Folder, Other }

    static bool _statUnavailable;

    /// <summary>The kind of file behind <paramref name="path"/> (links followed), or null when the system cannot
    /// tell; then the byte limit still bounds what a device could give.</summary>
    static FileKind? KindOf(string path)
    {
        if (!OperatingSystem.IsLinux() || _statUnavailable) return null;
        try
        {
            var buffer = new byte[256];
            int rc = Native.statx(AtCurrentFolder, path, 0, StatxType, buffer);
            if (rc != 0) return null;
            int mode = buffer[28] | (buffer[29] << 8);
            return (mode & 0xF000) switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Folder,
                _ => FileKind.Other,
            };
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _statUnavailable = true;
            return null;
        }
    }

    const int AtCurrentFolder = -100;
    const uint StatxType = 1;

    static partial class Native
    {
        // struct statx has one layout on every Linux architecture; its mode is the 16-bit field at byte 28.
        [DllImport("libc", SetLastError = true)]
        internal static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
    }
}
