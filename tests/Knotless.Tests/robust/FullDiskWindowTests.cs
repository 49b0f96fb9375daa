using Knotless.Desktop.Host;
using Knotless.Tests.Desktop;
using Knotless.Tests.Progress;

namespace Knotless.Tests.Robust;

/// <summary>The game in its window with its data folder on a full disk (a small tmpfs, filled): play goes on to the
/// end of the script, the settings file stays as it was, and each writer that cannot write says so once.</summary>
[Collection(ThirdDisplayCollection.Name)]
public sealed class FullDiskWindowTests(DisplayFixture display) : IDisposable
{
    const string Progress = "{\n  \"playerCurrentLevel\": 1\n}\n";
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void TheGameInItsWindowPlaysOnWhenTheDiskIsFull()
    {
        string d = display.Require();
        using var disk = FullDiskTests.Disk();
        string settings = Path.Combine(disk.Path, DataDirectory.SettingsFileName);
        File.WriteAllText(settings, Progress);
        disk.Fill();
        string script = Path.Combine(_dir.Path, "play.txt");
        File.WriteAllLines(script, ["wait 1.5", "tap-button PlayButton", "wait 3", "tap-handle 0", "wait 1", "tap-anchor 1", "wait 3"]);

        var run = DesktopProcess.Run(d, TimeSpan.FromSeconds(120), disk.Path, ["--no-edge-pass", "--script", script]);

        Assert.True(run.ExitCode == DesktopHost.ExitOk, run.ToString());
        Assert.DoesNotContain("Unhandled", run.Stderr);
        Assert.Equal(Progress, File.ReadAllText(settings));
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line for the analytics events that are lost, however many there were, and one for the settings.
        Assert.Single(lines, l => l.Contains(JsonlAnalyticsSink.FileName, StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("Settings could not be saved", StringComparison.Ordinal));
    }
}
