using Knotless.Desktop.Host;
using Knotless.Tests.Desktop;
using Knotless.Tests.Progress;

namespace Knotless.Tests.Robust;

/// <summary>Every mistake on the command line, and every file named there that cannot be used, ends the run at once
/// with one line naming the option and what it needs, and a non-zero exit: nothing is taken silently, nothing
/// hangs, nothing throws. The real program runs, with no display (none of these may need one).</summary>
public sealed class CommandLineMistakeTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    // A repeated option, of the game and of the authoring commands alike.
    [InlineData(new[] { "--level", "1", "--level", "2" }, DesktopHost.ExitUsage, "--level is given twice")]
    [InlineData(new[] { "--size", "540x960", "--size", "600x600" }, DesktopHost.ExitUsage, "--size is given twice")]
    [InlineData(new[] { "--autoplay", "2", "--autoplay", "3", "--headless" }, DesktopHost.ExitUsage, "--autoplay is given twice")]
    [InlineData(new[] { "--seed", "1", "--seed", "2" }, DesktopHost.ExitUsage, "--seed is given twice")]
    [InlineData(new[] { "--autoplay", "1", "--headless", "--headless" }, DesktopHost.ExitUsage, "--headless is given twice")]
    [InlineData(new[] { "--generate-levels", "1", "--out", "g4", "--out", "g5" }, 2, "--out is given twice")]
    [InlineData(new[] { "--level-table", "t.md", "--level-table", "u.md" }, 2, "--level-table is given twice")]
    // Two options that ask for opposite things.
    [InlineData(new[] { "--msaa", "--no-msaa" }, DesktopHost.ExitUsage, "--msaa and --no-msaa ask for opposite things")]
    // A findings folder without a fuzz run, or one that cannot hold findings.
    [InlineData(new[] { "--fuzz-findings", "{folder}" }, DesktopHost.ExitUsage, "it needs --fuzz-loaders N")]
    [InlineData(new[] { "--fuzz-loaders", "1", "--fuzz-findings", "{file}" }, DesktopHost.ExitUsage, "--fuzz-findings {file}: is a file, not a folder")]
    [InlineData(new[] { "--fuzz-loaders", "1", "--fuzz-findings", "/proc/knotless-findings" }, DesktopHost.ExitUsage, "--fuzz-findings /proc/knotless-findings: the folder cannot be made")]
    [InlineData(new[] { "--fuzz-loaders", "1", "--level", "3" }, DesktopHost.ExitUsage, "--fuzz-loaders goes with --seed and --fuzz-findings only")]
    // A number too large for its option is called too large, not too small.
    [InlineData(new[] { "--autoplay", "99999999999" }, DesktopHost.ExitUsage, "--autoplay 99999999999 is too large; it needs a number of levels of at most 2147483647")]
    [InlineData(new[] { "--frames", "99999999999" }, DesktopHost.ExitUsage, "--frames 99999999999 is too large")]
    [InlineData(new[] { "--fuzz-loaders", "99999999999999999999" }, DesktopHost.ExitUsage, "--fuzz-loaders 99999999999999999999 is too large")]
    [InlineData(new[] { "--autoplay", "1", "--headless", "--seed", "99999999999999999999" }, DesktopHost.ExitUsage, "--seed 99999999999999999999 is too large")]
    [InlineData(new[] { "--generate-levels", "1", "--out", "g4", "--seed", "99999999999999999999" }, 2, "--seed 99999999999999999999 is too large")]
    // The icon is a PNG like every picture the game writes.
    [InlineData(new[] { "--write-icon", "icon" }, DesktopHost.ExitUsage, "--write-icon needs a file name ending in .png (not 'icon')")]
    // A value left out is not taken from the next option.
    [InlineData(new[] { "--levels", "--autoplay", "1" }, DesktopHost.ExitUsage, "--levels needs a folder")]
    public void AMistakeGetsOneLineNamingTheOptionAndANonZeroExit(string[] args, int exitCode, string message) =>
        ExpectOneLine(args, exitCode, message);

    [Theory]
    // Scripts are read like level files: a regular file, and a bounded one.
    [InlineData(new[] { "--script", "{zero}" }, DesktopHost.ExitScript, "--script {zero}: it is not a regular file")]
    [InlineData(new[] { "--script", "{pipe}" }, DesktopHost.ExitScript, "--script {pipe}: it is not a regular file")]
    [InlineData(new[] { "--script", "{big}" }, DesktopHost.ExitScript, "--script {big}: it is larger than")]
    // The icon is written like a screenshot: one line naming the file, and no trace of the image library.
    [InlineData(new[] { "--write-icon", "{file}/x.png" }, DesktopHost.ExitCannotWrite, "--write-icon {file}/x.png: its folder cannot be made")]
    [InlineData(new[] { "--write-icon", "/proc/x.png" }, DesktopHost.ExitCannotWrite, "--write-icon /proc/x.png: it cannot be written")]
    public void AFileThatCannotBeUsedGetsOneLineNamingItAndANonZeroExit(string[] args, int exitCode, string message) =>
        ExpectOneLine(args, exitCode, message);

    void ExpectOneLine(string[] args, int exitCode, string message)
    {
        var places = new Dictionary<string, string>
        {
            ["{folder}"] = Path.Combine(_dir.Path, "findings"),
            ["{file}"] = Path.Combine(_dir.Path, "afile"),
            ["{zero}"] = Path.Combine(_dir.Path, "zero.txt"),
            ["{pipe}"] = Path.Combine(_dir.Path, "pipe.txt"),
            ["{big}"] = Path.Combine(_dir.Path, "big.txt"),
        };
        File.WriteAllText(places["{file}"], "x");
        string joined = string.Join(' ', args);
        if (joined.Contains("{zero}", StringComparison.Ordinal) && !HostileFiles.Make(HostileFiles.ZeroDevice, places["{zero}"])) Assert.Skip("no zero device here");
        if (joined.Contains("{pipe}", StringComparison.Ordinal) && !HostileFiles.Make(HostileFiles.Pipe, places["{pipe}"])) Assert.Skip("no named pipes here");
        if (joined.Contains("{big}", StringComparison.Ordinal)) File.WriteAllText(places["{big}"], "wait 1\n" + new string('#', ScriptRunner.MaxFileBytes));
        string Fill(string s)
        {
            foreach (var (key, path) in places) s = s.Replace(key, path, StringComparison.Ordinal);
            return s;
        }

        var run = DesktopProcess.Run(null, Timeout, Array.ConvertAll(args, Fill));

        Assert.True(run.ExitCode == exitCode, run.ToString());
        var lines = (run.Stderr + run.Stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length == 1, run.ToString());
        Assert.Contains(Fill(message), lines[0]);
        Assert.StartsWith("Knotless: ", lines[0]);
    }
}
