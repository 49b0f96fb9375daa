using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Knotless.Desktop.Host;

/// <summary>
/// Watches the window library's log while the window opens. When GLFW cannot start (the display does not answer)
/// or cannot make the window (no OpenGL 3.3 context), raylib goes on as if the window were there and crashes (it
/// looks for the window's monitor, or draws without a context). GLFW reports the failure to raylib's log first, so
/// the guard ends the process there, with one line that names the display and GLFW's reason and
/// <see cref="DesktopHost.ExitNoDisplay"/>. Every line of the log is still printed as raylib prints it.
/// </summary>
public static unsafe class WindowOpenGuard
{
    static string _display = "";

    /// <summary>Runs <paramref name="open"/> (the call that opens the window) under the guard.</summary>
    public static void Run(string display, Action open)
    {
        _display = display;
        Raylib.SetTraceLogCallback(&OnLog);
        try { open(); }
        finally { Raylib.SetTraceLogCallback(null); }
    }

    /// <summary>
    /// The process's last words when the window library's log line <paramref name="message"/> means the window will not
    /// be made: a GLFW error of the kinds only a failed start or window gives (no platform, no such OpenGL, API or pixel
    /// format), or raylib's own warning that GLFW or the window failed. Null for any other line.
    /// </summary>
    public static string? Verdict(string message, string display)
    {
        string reason;
        const string glfwError = "GLFW: Error: ";
        if (message.StartsWith(glfwError, StringComparison.Ordinal))
        {
            int space = message.IndexOf(' ', glfwError.Length);
            string code = space > 0 ? message[glfwError.Length..space] : message[glfwError.Length..];
            int d = message.IndexOf("Description: ", StringComparison.Ordinal);
            string detail = d >= 0 ? $" ({message[(d + 13)..].Trim()})" : "";
            reason = code switch
            {
                PlatformUnavailable => "did not let the window library connect" + detail,
                ApiUnavailable or VersionUnavailable or FormatUnavailable => "could not give an OpenGL 3.3 window" + detail,
                _ => "",
            };
        }
        else
        {
            reason = message switch
            {
                "GLFW: Failed to initialize GLFW" => "did not let the window library connect",
                "GLFW: Failed to initialize Window" => "could not give an OpenGL 3.3 window",
                _ => "",
            };
        }
        return reason.Length == 0 ? null : $"Knotless: cannot open a window: the display '{display}' {reason}";
    }

    // GLFW's error codes (decimal, as raylib logs them) that only a start or window that cannot be made gives.
    const string ApiUnavailable = "65542", VersionUnavailable = "65543", FormatUnavailable = "65545", PlatformUnavailable = "65550";

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnLog(int level, sbyte* format, sbyte* args)
    {
        string message = Format(format, args);
        Console.Out.WriteLine(Prefix(level) + message);
        if (Verdict(message, _display) is { } last)
        {
            Console.Out.Flush();
            Console.Error.WriteLine(last);
            Environment.Exit(DesktopHost.ExitNoDisplay);
        }
    }

    static string Prefix(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Trace => "TRACE: ",
        TraceLogLevel.Debug => "DEBUG: ",
        TraceLogLevel.Info => "INFO: ",
        TraceLogLevel.Warning => "WARNING: ",
        TraceLogLevel.Error => "ERROR: ",
        TraceLogLevel.Fatal => "FATAL: ",
        _ => "",
    };

    /// <summary>The log line with its arguments filled in by the C library's formatter where there is one (glibc on
    /// x64); elsewhere the format as it stands.</summary>
    static string Format(sbyte* format, sbyte* args)
    {
        string raw = Marshal.PtrToStringUTF8((nint)format) ?? "";
        var vsnprintf = VsnPrintf();
        if (vsnprintf is null || args is null) return raw;
        const int size = 1024;
        byte* buffer = stackalloc byte[size];
        int n = vsnprintf(buffer, size, format, args);
        return n < 0 ? raw : Encoding.UTF8.GetString(buffer, Math.Min(n, size - 1));
    }

    static bool _looked;
    static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> _formatter;

    // A va_list arrives as a pointer on x64 Linux, which glibc's vsnprintf takes as it is.
    static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> VsnPrintf()
    {
        if (_looked) return _formatter;
        _looked = true;
        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64
            && NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "vsnprintf", out var f))
            _formatter = (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int>)f;
        return _formatter;
    }
}
