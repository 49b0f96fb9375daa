using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Knotless.Tests.Desktop;

/// <summary>Result of one run of the window host.</summary>
public sealed record DesktopRun(int ExitCode, string Stdout, string Stderr)
{
    public override string ToString() => $"exit {ExitCode}\nstdout:\n{Stdout}\nstderr:\n{Stderr}";
}

/// <summary>Starts the built desktop host (built alongside the tests) as a child process.</summary>
public static class DesktopProcess
{
    /// <summary>Folder the tests write their screenshots to (ignored by git), kept for people to look at.</summary>
    public static string OutDir
    {
        get
        {
            var dir = Path.Combine(RepoRoot(), "tests", "Knotless.Tests", "out");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Knotless.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("Knotless.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Plays level <paramref name="level"/> (counted from 0) on the fixed clock at the given size through
    /// <paramref name="script"/>, then takes screenshot <c>NAME-WxH.png</c> in <see cref="OutDir"/>; returns the image
    /// (checked to be of that size) and the probe written beside it.</summary>
    public static (PngImage Image, JsonDocument Probe) LevelShot(string display, TimeSpan timeout, string name, int width, int height, int level, string[] script)
    {
        string size = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");
        string png = Path.Combine(OutDir, $"{name}-{size}.png");
        File.Delete(png);
        string file = Path.ChangeExtension(png, ".script");
        File.WriteAllLines(file, [.. script, "screenshot " + png]);
        var run = Run(display, timeout, ["--fixed-step", "--size", size, "--level", level.ToString(CultureInfo.InvariantCulture), "--script", file]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var img = PngImage.Load(png);
        Assert.Equal((width, height), (img.Width, img.Height));
        return (img, JsonDocument.Parse(File.ReadAllText(Path.ChangeExtension(png, ".json"))));
    }

    /// <summary>Runs the host with <paramref name="args"/>; <paramref name="display"/> null runs it with no display at all.</summary>
    public static DesktopRun Run(string? display, TimeSpan timeout, params string[] args) => Run(display, timeout, null, args);

    /// <summary>Runs the host with the player data folder <paramref name="dataDir"/> (a fresh one, removed afterwards, when null).</summary>
    public static DesktopRun Run(string? display, TimeSpan timeout, string? dataDir, string[] args) => Run(display, timeout, dataDir, null, args);

    /// <summary>The same with <paramref name="environment"/> added to the host's environment.</summary>
    public static DesktopRun Run(string? display, TimeSpan timeout, string? dataDir, string[] args, IReadOnlyDictionary<string, string>? environment) =>
        Run(display, timeout, dataDir, environment, args);

    /// <summary>The same with <paramref name="environment"/> added to the host's environment.</summary>
    public static DesktopRun Run(string? display, TimeSpan timeout, string? dataDir, IReadOnlyDictionary<string, string>? environment, string[] args)
    {
        // The host's assembly is copied next to the tests by the project reference; run it with the same runtime.
        string dll = Path.Combine(AppContext.BaseDirectory, "Knotless.Desktop.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("The desktop host was not built next to the tests", dll);
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = OutDir,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null) psi.Environment.Remove("DISPLAY"); else psi.Environment["DISPLAY"] = display;
        // A fresh data folder per run: the player's real progress is never touched, and no run sees another's.
        bool ownData = dataDir is null;
        string data = dataDir ?? Path.Combine(Path.GetTempPath(), "knotless-test-" + Guid.NewGuid().ToString("N"));
        psi.Environment["KNOTLESS_DATA_DIR"] = data;
        // Software GL so runs are alike on every machine.
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        if (environment is not null)
            foreach (var (name, value) in environment) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new DesktopRun(-1, stdout.Result, stderr.Result + $"\n(killed after {timeout.TotalSeconds:F0} s)");
        }
        p.WaitForExit();
        try { if (ownData && Directory.Exists(data)) Directory.Delete(data, recursive: true); }
        catch (IOException) { }
        return new DesktopRun(p.ExitCode, stdout.Result, stderr.Result);
    }
}
