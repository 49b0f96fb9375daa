using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Knotless.Desktop.Host;

/// <summary>
/// Checks that a window can be opened before the window library tries for real: when it cannot (no X server, no
/// GLX, no OpenGL 3.3) the library crashes the process instead of failing. The X checks run in process; the
/// OpenGL check opens a hidden window in a short-lived child process, whose crash costs nothing.
/// </summary>
public static class DisplayProbe
{
    /// <summary>The option that makes the process only try a hidden window and exit 0 when it opened.</summary>
    public const string ProbeOption = "--probe-window";

    /// <summary>The line the child writes as soon as its window is open, so the caller need not wait for it to close
    /// the window and exit.</summary>
    public const string ReadyLine = "knotless-probe: window ready";

    /// <summary>Body of the child: opens a hidden window, says so with <see cref="ReadyLine"/>, and closes it.</summary>
    public static int RunProbe()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "Knotless probe");
        bool ok = Raylib.IsWindowReady();
        if (!ok) return 1;
        Console.Out.WriteLine(ReadyLine);
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Null when a child process could open a hidden OpenGL window (or the check could not run); else the reason.</summary>
    public static string? CheckWindowInChild(TimeSpan timeout) => StartWindowCheckInChild()(timeout);

    /// <summary>Starts the child that tries a hidden OpenGL window and returns at once, so the caller can load the game
    /// meanwhile. The returned function waits up to its timeout for the child to say its window opened (or to end)
    /// and gives what <see cref="CheckWindowInChild"/> gives; a child still running then is ended. Call it once.</summary>
    public static Func<TimeSpan, string?> StartWindowCheckInChild() => StartWindowCheckInChild(retries: 1);

    static Func<TimeSpan, string?> StartWindowCheckInChild(int retries)
    {
        string? exe = Environment.ProcessPath;
        if (exe is null) return static _ => null;
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            // Started as "dotnet Knotless.Desktop.dll": the child needs the same program file (a native build has
            // no such file and never gets here).
            string dll = Path.Combine(AppContext.BaseDirectory, typeof(DisplayProbe).Assembly.GetName().Name + ".dll");
            if (!File.Exists(dll)) return static _ => null;
            psi.ArgumentList.Add(dll);
        }
        psi.ArgumentList.Add(ProbeOption);
        Process? p;
        try { p = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception) { return static _ => null; }
        if (p is null) return static _ => null;
        var err = p.StandardError.ReadToEndAsync();
        var output = new System.Text.StringBuilder();
        var ready = ReadUntilReady(p.StandardOutput, output);
        return timeout =>
        {
            if (!ready.Wait(timeout))
            {
                try { p.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { } // it ended meanwhile
                p.Dispose();
                return "opening a test window did not finish in time";
            }
            if (ready.Result)
            {
                // The window opened; the child closes it and exits on its own, and is reaped then.
                _ = p.WaitForExitAsync().ContinueWith(_ => p.Dispose(), TaskScheduler.Default);
                return null;
            }
            using (p)
            {
                p.WaitForExit();
                if (p.ExitCode == 0) return null;
                string detail = LastGlfwLine(err.Result + "\n" + output);
                string shown = detail.Length > 0 ? $" ({detail})" : "";
                // A busy X server now and then refuses a connection that the next one gets: the child could not
                // connect at all, so another child tries again.
                if (detail.Contains("Failed to open display", StringComparison.Ordinal))
                    return retries > 0 ? StartWindowCheckInChild(retries - 1)(timeout) : "did not let the window library connect" + shown;
                return "could not give an OpenGL 3.3 window" + shown;
            }
        };
    }

    /// <summary>True once the child writes <see cref="ReadyLine"/>; false when its output ends first. Every other
    /// line (the window library's warnings) goes into <paramref name="others"/>.</summary>
    static async Task<bool> ReadUntilReady(StreamReader output, System.Text.StringBuilder others)
    {
        while (await output.ReadLineAsync().ConfigureAwait(false) is { } line)
        {
            if (line == ReadyLine) return true;
            others.AppendLine(line);
        }
        return false;
    }

    static string LastGlfwLine(string text)
    {
        string found = "";
        foreach (var line in text.Split('\n'))
            if (line.Contains("GLFW", StringComparison.Ordinal) && line.Contains("Error", StringComparison.Ordinal))
            {
                int d = line.IndexOf("Description:", StringComparison.Ordinal);
                found = (d >= 0 ? line[(d + 12)..] : line).Trim();
            }
        return found;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr XOpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int XCloseDisplay(IntPtr display);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int evt, out int err);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int XScreenMeasure(IntPtr display, int screen);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int XDefaultScreen(IntPtr display);

    /// <summary>
    /// Null when the X display opens and offers OpenGL (GLX), or when that cannot be checked here; otherwise
    /// what is wrong, in a few words.
    /// </summary>
    public static string? CheckX11() => CheckX11(out _);

    /// <summary>As <see cref="CheckX11()"/>, and gives the size in pixels of the display's default screen (every
    /// monitor of it together), or null when it cannot be asked. The library is unloaded again, so the window
    /// library later loads it afresh, as if this process had never used it.</summary>
    public static string? CheckX11(out (int Width, int Height)? screen)
    {
        screen = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)
                || !NativeLibrary.TryGetExport(lib, "XQueryExtension", out var query))
                return null;
            var openDisplay = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(open);
            // A busy X server now and then refuses one connection; only a second refusal counts.
            var display = openDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) display = openDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return "cannot be opened (is the X server running, and may this user connect?)";
            try
            {
                int has = Marshal.GetDelegateForFunctionPointer<XQueryExtension>(query)(display, "GLX", out _, out _, out _);
                if (NativeLibrary.TryGetExport(lib, "XDefaultScreen", out var defaultScreen)
                    && NativeLibrary.TryGetExport(lib, "XDisplayWidth", out var width) && NativeLibrary.TryGetExport(lib, "XDisplayHeight", out var height))
                {
                    int n = Marshal.GetDelegateForFunctionPointer<XDefaultScreen>(defaultScreen)(display);
                    int w = Marshal.GetDelegateForFunctionPointer<XScreenMeasure>(width)(display, n);
                    int h = Marshal.GetDelegateForFunctionPointer<XScreenMeasure>(height)(display, n);
                    if (w > 0 && h > 0) screen = (w, h);
                }
                return has != 0 ? null : "offers no OpenGL (the GLX extension is missing)";
            }
            finally { Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(close)(display); }
        }
        finally { NativeLibrary.Free(lib); }
    }
}
