/*
 * Runs the desktop program as a child process, with autoplay, a levels folder or both, and judges
 * it only by its exit code and printed lines. Tests that bring their own levels write them through
 * Folder into a temporary folder and pass it with --levels; Dispose removes it afterwards. A run
 * given null for the display has to finish without a window, while the windowed ones take their
 * display from the shared fixture.
 */
namespace Knotless.Tests.Desktop;

/// <summary>The bot playing from the command line, in a window and headless, and levels read from another folder.</summary>
[Collection(ThirdDisplayCollection.Name)]
public sealed class AutoplayAndLevelsTests(DisplayFixture display) : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    static readonly string Shipped = GameContent.ShippedAssetsFolder;
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives every case its own folder.
    /// It does not exist until Folder is called.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "knotless-levels-" + Guid.NewGuid().ToString("N"));

    string Folder(params (string Name, string Text)[] files)
    {
        Directory.CreateDirectory(_folder);
        foreach (var (name, text) in files) File.WriteAllText(Path.Combine(_folder, name), text);
        return _folder;
    }

    static string ShippedLevel(string file) => File.ReadAllText(Path.Combine(Shipped, "levels", file));

    /// <summary>The first shipped level with its second rope starting from an anchor that does not exist.</summary>
    static string BrokenLevel() => ShippedLevel("001.json").Replace("\"startHandle\": 1", "\"startHandle\": 9", StringComparison.Ordinal);

    /// <summary>
    /// The stopped-early test never creates the folder, hence the check. A failed delete is
    /// swallowed so that it cannot turn a passed test into a failed one.
    /// </summary>
    public void Dispose()
    {
        try { if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void HeadlessAutoplayPlaysTheLevelOfAnotherFolderWithItsShapesAndNeedsNoDisplay()
    {
        string dir = Folder(("two-islands.json", ShippedLevel("002.json")), ("rope-shapes.json", File.ReadAllText(Path.Combine(Shipped, "rope-shapes.json"))));
        var run = DesktopProcess.Run(null, Timeout, "--autoplay", "1", "--headless", "--levels", dir);
        Assert.True(run.ExitCode == 0, run.ToString());
        var line = Assert.Single(run.Stdout.Split('\n'), l => l.StartsWith("level ", StringComparison.Ordinal));
        // The 1 is the level's place in the folder and L002 its own name, so the shipped first
        // level was not played instead.
        Assert.Matches(@"^level 1 \(L002\): 2 moves, \d+\.\d s game time, completed, par 2, score 1000, 3 stars\r?$", line);
    }

    [Theory]
    [InlineData("")]
    [InlineData("--autoplay 1")]
    [InlineData("--autoplay 1 --headless")]
    public void AFolderWithOnlyBrokenLevelsIsOneLineNamingFileAndFieldAndExitCodeTwo(string options)
    {
        // The empty case becomes an empty array, leaving --levels as the only option.
        string[] extra = options.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string dir = Folder(("broken.json", BrokenLevel()), ("cut.json", "{ \"level\": "));
        // No display: the refusal comes before any window would open.
        var run = DesktopProcess.Run(null, Timeout, [.. extra, "--levels", dir]);
        Assert.True(run.ExitCode == 2, run.ToString());
        // Trim drops the final line break, so both files' problems must share one printed line.
        string line = Assert.Single(run.Stderr.Trim().Split('\n'));
        Assert.StartsWith("Knotless: --levels ", line);
        Assert.Contains("broken.json: level refused, 1 problem: level.islands[1].ropes[1].startHandle: anchor 9 does not exist", line);
        Assert.Contains("cut.json: level refused: not valid JSON", line);
        Assert.DoesNotContain("level 1", run.Stdout);
    }

    [Fact]
    public void WindowedAutoplayPressesPlayCompletesTheLevelAndReportsARefusedFileOnce()
    {
        string d = display.Require();
        string dir = Folder(("001.json", ShippedLevel("001.json")), ("broken.json", BrokenLevel()));
        var run = DesktopProcess.Run(d, Timeout, "--autoplay", "1", "--no-edge-pass", "--levels", dir);
        Assert.True(run.ExitCode == 0, run.ToString());
        var line = Assert.Single(run.Stdout.Split('\n'), l => l.StartsWith("level ", StringComparison.Ordinal));
        Assert.Matches(@"^level 1 \(L001\): [1-9]\d* moves, \d+\.\d s game time, completed", line);
        // Splitting on the text gives one piece more than its occurrences: one report makes two
        // pieces, less one is 1.
        int reports = run.Stderr.Split("broken.json: level refused").Length - 1;
        Assert.True(reports == 1, run.ToString());
    }

    [Fact]
    public void WindowedAutoplayStoppedBeforeTheLevelEndsExitsWithOne()
    {
        string d = display.Require();
        // Thirty frames end the run long before a level can be completed.
        var run = DesktopProcess.Run(d, Timeout, "--autoplay", "1", "--no-edge-pass", "--frames", "30");
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("autoplay stopped before every level was played", run.Stderr);
    }
}
