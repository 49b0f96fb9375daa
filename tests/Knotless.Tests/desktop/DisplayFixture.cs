using System.Diagnostics;

namespace Knotless.Tests.Desktop;

/// <summary>
/// A display for the window tests of one lane: the session's own when DISPLAY is set, otherwise a private Xvfb
/// started here (it picks a free display number itself) and stopped when the tests end. Without a display the tests skip,
/// except under CI (environment variable CI set), where they fail.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    Process? _xvfb;

    public string? Display { get; }
    public string Problem { get; } = "";

    public DisplayFixture()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) { Display = existing; return; }
        (_xvfb, Display, Problem) = StartXvfb();
    }

    /// <summary>Starts a private Xvfb with <paramref name="extra"/> arguments; returns it and its display, or the problem.</summary>
    public static (Process? Server, string? Display, string Problem) StartXvfb(params string[] extra)
    {
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb is null) return (null, null, "DISPLAY is unset and Xvfb is not installed (apt-get install xvfb)");
        Process? server = null;
        try
        {
            var psi = new ProcessStartInfo(xvfb)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // -noreset: by default the server resets itself whenever its last client leaves, and a window that connects
            // during the reset is refused ("Failed to open display"); between two window tests that happens often.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1200x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            foreach (var a in extra) psi.ArgumentList.Add(a);
            server = Process.Start(psi)!;
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            var line = server.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(line.Result))
            {
                Stop(server);
                return (null, null, "Xvfb did not report a display within 15 s");
            }
            return (server, ":" + line.Result.Trim(), "");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Stop(server);
            return (null, null, $"Xvfb could not be started: {e.Message}");
        }
    }

    public static bool InCi => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    /// <summary>Skips the calling test when there is no display, or fails it under CI.</summary>
    public string Require()
    {
        if (Display is not null) return Display;
        if (InCi) Assert.Fail($"No display for the window tests under CI: {Problem}");
        Assert.Skip($"No display for the window tests: {Problem}");
        return "";
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Stops a server started by <see cref="StartXvfb"/>.</summary>
    public static void Stop(Process? server)
    {
        try
        {
            if (server is { HasExited: false }) { server.Kill(); server.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        server?.Dispose();
    }

    public void Dispose()
    {
        Stop(_xvfb);
        _xvfb = null;
    }
}

/// <summary>The window tests run in child processes, beside the in-process collections, in three lanes that run at
/// the same time: this collection and <see cref="SecondDisplayCollection"/> and <see cref="ThirdDisplayCollection"/>.
/// Each lane has a display of its own (a private Xvfb each when DISPLAY is unset) and runs its tests one at a time,
/// as each run is a CPU-heavy software renderer.</summary>
[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "Display";
}
