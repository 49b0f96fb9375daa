/*
 * Checks how the desktop host treats screenshot targets and window sizes it cannot honour. Bad
 * names and huge sizes are tested on the option and script parsers alone, with no window. The
 * memory and write-failure tests start the real program through DesktopProcess.Run on the display
 * lent by the fixture, then judge it by its exit code, its output and the files left behind.
 */
using Knotless.Desktop.Host;
using Knotless.Tests.Desktop;

namespace Knotless.Tests.Robust;

/// <summary>A screenshot that cannot be written ends the run with one line naming the file and a non-zero exit,
/// from <c>--screenshot</c> and from a script's <c>screenshot</c> line alike, and leaves no part of it behind; a
/// window asked larger than any screen is clamped before it costs its memory.</summary>
[Collection(ThirdDisplayCollection.Name)]
public sealed class ScreenshotPathTests(DisplayFixture display)
{
    /// <summary>
    /// Applies to each start of the program, not to a whole test; the write-failure test starts it
    /// twice for each place.
    /// </summary>
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>
    /// The third row has the right extension but no name before it, so checking the ending alone
    /// would not be enough. The option and the script line must both refuse all three.
    /// </summary>
    [Theory]
    [InlineData("shot.bmp")]
    [InlineData("shot")]
    [InlineData(".png")]
    public void AScreenshotNameWithoutPngIsRefusedBeforeAnyWindow(string name)
    {
        Assert.False(HostOptions.Parse(["--frames", "2", "--screenshot", name], out _, out string error));
        Assert.Contains("--screenshot needs a file name ending in .png", error);
        Assert.False(ScriptRunner.TryParse("s.txt", [$"screenshot {name}"], out _, out string scriptError));
        Assert.Contains("'screenshot' needs a file name ending in .png", scriptError);
    }

    [Fact]
    public void AHugeWindowSizeIsClampedInsteadOfEndingInADisplayError()
    {
        Assert.True(HostOptions.Parse(["--size", "100000x100000"], out var o, out _));
        // Each side is clamped by itself; 100000 by 100000 becomes the maximum on both sides, and
        // parsing still succeeds.
        Assert.Equal((HostOptions.MaxWindowSide, HostOptions.MaxWindowSide), (o.Width, o.Height));
    }

    [Fact]
    public void AWindowAskedLargerThanTheScreenCostsNoMoreMemoryThanTheWindowItGets()
    {
        string d = display.Require();
        var big = DesktopProcess.Run(d, Timeout, "--size", "8192x8192", "--frames", "10", "--measure");
        Assert.True(big.ExitCode == 0, big.ToString());
        var fitted = System.Text.RegularExpressions.Regex.Match(big.Stdout, @"size=(\d+)x(\d+)");
        Assert.True(fitted.Success, big.ToString());
        // The second run asks outright for the size the first one ended up with. That gives a
        // baseline from the same machine, so no fixed memory figure is needed.
        var same = DesktopProcess.Run(d, Timeout, "--size", $"{fitted.Groups[1].Value}x{fitted.Groups[2].Value}", "--frames", "10", "--measure");
        Assert.True(same.ExitCode == 0, same.ToString());

        // Buffers of the size asked for (the window's, the edge pass's) would cost a gigabyte before the window shrank.
        double asked = PeakMiB(big), got = PeakMiB(same);
        // The margin is a quarter plus 32 MiB, to absorb variation between runs: against a
        // baseline of 200 MiB the first run may peak at 282.
        Assert.True(asked <= got * 1.25 + 32, $"peak {asked:F0} MiB for 8192x8192 against {got:F0} MiB for the window it got\n{big}");
    }

    /// <summary>
    /// Reads the peak from the --measure output and fails with the whole run's output if the line
    /// is missing. Parsing is invariant because the number is printed with a point.
    /// </summary>
    static double PeakMiB(DesktopRun run)
    {
        var m = System.Text.RegularExpressions.Regex.Match(run.Stdout, @"peak RSS ([0-9.]+) MiB");
        Assert.True(m.Success, run.ToString());
        return double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData("parent is a file")]
    [InlineData("kernel process folder")]
    [InlineData("full disk")]
    public void AScreenshotThatCannotBeWrittenGivesOneLineAndANonZeroExit(string place)
    {
        string d = display.Require();
        using var disk = place == "full disk" ? FullDiskTests.Disk() : null;
        // The disk has to be full before the program starts, so that the write itself is what
        // fails.
        disk?.Fill();
        string blocker = Path.Combine(DesktopProcess.OutDir, "not-a-folder.txt");
        File.WriteAllText(blocker, "x");
        // Each path fails for a different reason: a file stands where a folder is needed, the disk
        // has no room, or the system does not let folders be made under /proc.
        string target = place switch
        {
            "parent is a file" => Path.Combine(blocker, "shot.png"),
            "full disk" => Path.Combine(disk!.Path, "shot.png"),
            _ => "/proc/self/shots/shot.png",
        };
        string script = Path.Combine(DesktopProcess.OutDir, "bad-shot-script.txt");
        File.WriteAllText(script, $"wait 0.1\nscreenshot {target}\n");
        // The same target is tried from the command line and from a script, since both must end in
        // the same exit code and message.
        foreach (var args in new[] { new[] { "--no-edge-pass", "--frames", "3", "--screenshot", target }, new[] { "--no-edge-pass", "--script", script } })
        {
            var run = DesktopProcess.Run(d, Timeout, args);
            Assert.True(run.ExitCode == DesktopHost.ExitCannotWrite, run.ToString());
            var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Single(lines, l => l.Contains("cannot write screenshot", StringComparison.Ordinal));
            Assert.Contains(target, run.Stderr);
            // Three spaces and "at" begin each frame of a .NET stack trace, so this shows that the
            // failure was reported and not left as an unhandled exception.
            Assert.DoesNotContain("   at ", run.Stderr);
            // Nothing half-written is left where the picture was to go.
            Assert.False(File.Exists(target), $"{place}: a part of the screenshot was left at {target}");
        }
    }
}
