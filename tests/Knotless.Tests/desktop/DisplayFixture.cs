using System.Diagnostics;

namespace Knotless.Tests.Desktop;

/// <summary>
/// A display for the window tests: the session's own when DISPLAY is set, otherwise a private Xvfb started here
/// (it picks a free display number itself) and stopped when the tests end. Without a display the tests skip,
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
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb is null) { Problem = "DISPLAY is unset and Xvfb is not installed (apt-get install xvfb)"; return; }
        try
        {
            var psi = new ProcessStartInfo(xvfb)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1200x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            _xvfb = Process.Start(psi)!;
            _xvfb.ErrorDataReceived += (_, _) => { };
            _xvfb.BeginErrorReadLine();
            var line = _xvfb.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(line.Result))
            {
                Problem = "Xvfb did not report a display within 15 s";
                Stop();
                return;
            }
            Display = ":" + line.Result.Trim();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Problem = $"Xvfb could not be started: {e.Message}";
            Stop();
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

    void Stop()
    {
        try
        {
            if (_xvfb is { HasExited: false }) { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        _xvfb?.Dispose();
        _xvfb = null;
    }

    public void Dispose() => Stop();
}

/// <summary>The window tests share one display and run one at a time (each run is a CPU-heavy software renderer).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "Display";
}
