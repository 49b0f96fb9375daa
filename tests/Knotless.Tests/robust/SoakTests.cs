/*
 * Plays seeded soak runs in temporary folders and judges them by the counters in their results.
 * Two tests drive SoakRun directly; the third goes through its command entry point, to see a
 * failed start reported as an exit code and text. The event hubs are static, so each case resets
 * them on both sides.
 */
using Knotless.Soak;
using Knotless.Tests.Progress;

namespace Knotless.Tests.Robust;

/// <summary>A short monkey soak over the shipped game with the real file store: every invariant holds for a few
/// thousand frames of careless play, and the same seed plays the same run.</summary>
public sealed class SoakTests : IDisposable
{
    readonly TempFolder _dir = new();

    public SoakTests() => EventHubs.ResetAll();

    public void Dispose()
    {
        EventHubs.ResetAll();
        _dir.Dispose();
    }

    [Theory]
    [InlineData(1UL, 4000)]
    [InlineData(20261224UL, 4000)]
    public void EveryInvariantHoldsThroughAShortSoak(ulong seed, int frames)
    {
        using var run = new SoakRun(seed, _dir.Path);
        var result = run.Run(frames);
        Assert.True(result.Passed, result.FailureLine());
        Assert.Equal(frames, result.Frames);
        // A run that did nothing could also pass, so it must have tapped and have made more checks
        // than it had frames, here over 4000.
        Assert.True(result.Taps > 0, result.Summary());
        Assert.True(result.InvariantsChecked > frames, result.Summary());
        // Whatever the store wrote parses.
        Assert.Empty(new FileSettingsStore(_dir.SettingsFile).Warnings);
    }

    [Theory]
    [InlineData("full disk")]
    [InlineData("a file")]
    public void ASoakWhoseDataFolderCannotTakeItsFilesStopsWithOneLine(string place)
    {
        using var disk = place == "full disk" ? FullDiskTests.Disk() : null;
        disk?.Fill();
        // Without a small disk the data folder's path is taken by an ordinary file, so no
        // directory can be made there.
        string folder = disk?.Path ?? Path.Combine(_dir.Path, "afile");
        if (disk is null) File.WriteAllText(folder, "x");
        var output = new StringWriter();

        // The lookup passed in names the data folder, so the process's own environment stays
        // untouched.
        int code = SoakRun.RunCommand(10, 1, output, name => name == DataDirectory.OverrideVariable ? folder : null);

        Assert.Equal(1, code);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("soak: cannot start: the shipped assets cannot be copied into", lines[1]);
    }

    [Fact]
    public void TheSameSeedPlaysTheSameRun()
    {
        SoakResult Once()
        {
            // Each run gets an empty folder, as progress saved by the first would otherwise change
            // the second. The run is disposed before its folder.
            using var folder = new TempFolder();
            using var run = new SoakRun(7, folder.Path);
            return run.Run(1500);
        }
        var a = Once();
        var b = Once();
        // The game time is compared exactly, with no tolerance, so even a tiny drift between the
        // runs fails.
        Assert.Equal((a.Taps, a.LevelsCompleted, a.InvariantsChecked, a.GameSeconds), (b.Taps, b.LevelsCompleted, b.InvariantsChecked, b.GameSeconds));
    }
}
