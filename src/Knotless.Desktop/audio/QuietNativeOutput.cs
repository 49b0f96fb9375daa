using System.Runtime.InteropServices;

namespace Knotless.Desktop.Audio;

/// <summary>
/// Silences what native libraries write straight to the process's standard output and error while a call runs. The
/// sound library's probing of a machine without a sound card writes dozens of lines to them (one per device it
/// tries); the game says in one line of its own that sound is off instead. On systems without the C library's
/// descriptor calls the call simply runs unsilenced.
/// </summary>
public static class QuietNativeOutput
{
    const int StdOut = 1, StdErr = 2, WriteOnly = 1;

    /// <summary>Runs <paramref name="action"/> with file descriptors 1 and 2 pointed at /dev/null, then restores them
    /// (also when the action throws).</summary>
    public static void Run(Action action)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() && !OperatingSystem.IsMacOS())
        {
            action();
            return;
        }
        int nul = -1, savedOut = -1, savedErr = -1;
        try
        {
            Console.Out.Flush();
            Console.Error.Flush();
            nul = Native.open("/dev/null", WriteOnly);
            if (nul >= 0)
            {
                savedOut = Native.dup(StdOut);
                savedErr = Native.dup(StdErr);
                if (savedOut >= 0) Native.dup2(nul, StdOut);
                if (savedErr >= 0) Native.dup2(nul, StdErr);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            nul = savedOut = savedErr = -1;
        }
        try { action(); }
        finally
        {
            if (savedOut >= 0) { Native.dup2(savedOut, StdOut); Native.close(savedOut); }
            if (savedErr >= 0) { Native.dup2(savedErr, StdErr); Native.close(savedErr); }
            if (nul >= 0) Native.close(nul);
        }
    }

    static class Native
    {
        [DllImport("libc")]
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc")]
        internal static extern int dup(int fd);

        [DllImport("libc")]
        internal static extern int dup2(int from, int to);

        [DllImport("libc")]
        internal static extern int close(int fd);
    }
}
