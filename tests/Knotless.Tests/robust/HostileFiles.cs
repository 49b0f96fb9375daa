using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Knotless.Tests.Robust;

/// <summary>Files that are not what they claim to be: a link to the zero device, a named pipe with no writer, a
/// folder with a file's name. Each is made at <c>path</c>; false when this system cannot make it.</summary>
public static class HostileFiles
{
    public const string ZeroDevice = "zero device";
    public const string Pipe = "named pipe";
    public const string Folder = "folder";

    public static bool Make(string kind, string path)
    {
        switch (kind)
        {
            case ZeroDevice:
                if (!File.Exists("/dev/zero")) return false;
                File.CreateSymbolicLink(path, "/dev/zero");
                return true;
            case Pipe:
                if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
                return mkfifo(path, 0x1B6) == 0;
            case Folder:
                Directory.CreateDirectory(path);
                return true;
        }
        throw new ArgumentException(kind);
    }

    /// <summary>True when this process may read any file whatever its mode (root).</summary>
    public static bool ReadsEverything => (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) && geteuid() == 0;

    /// <summary>Runs <paramref name="read"/> on a worker and fails the test when it does not return within
    /// <paramref name="seconds"/> (a reader blocked on a pipe never would).</summary>
    public static T WithinSeconds<T>(double seconds, Func<T> read)
    {
        var task = Task.Run(read);
        if (!task.Wait(TimeSpan.FromSeconds(seconds))) Assert.Fail($"the read did not return within {seconds} s");
        return task.Result;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc")]
    static extern uint geteuid();
}
