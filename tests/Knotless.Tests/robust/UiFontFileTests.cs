using Knotless.Tests.Desktop;
using Knotless.Tests.Progress;

namespace Knotless.Tests.Robust;

/// <summary>The interface font named by <c>KNOTLESS_UI_FONT</c> is read like any data file: a device, a pipe or a
/// missing file gives one line and the built-in font, and the game draws on.</summary>
[Collection(DisplayCollection.Name)]
public sealed class UiFontFileTests(DisplayFixture display) : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(HostileFiles.ZeroDevice, "it is not a regular file")]
    [InlineData(HostileFiles.Pipe, "it is not a regular file")]
    [InlineData("missing", "it does not exist")]
    public void AFontThatIsNotAFontFileFallsBackToTheBuiltInFontWithOneLine(string kind, string reason)
    {
        string d = display.Require();
        string font = Path.Combine(_dir.Path, "font.ttf");
        if (kind != "missing" && !HostileFiles.Make(kind, font)) Assert.Skip($"this system cannot make a {kind}");

        var run = DesktopProcess.Run(d, TimeSpan.FromSeconds(60), null, ["--no-edge-pass", "--frames", "5"], new Dictionary<string, string> { ["KNOTLESS_UI_FONT"] = font });

        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, l => l.Contains(font, StringComparison.Ordinal));
        Assert.Contains($"Knotless: UI font '{font}': {reason}", run.Stderr);
        Assert.DoesNotContain("FILEIO", run.Stderr);
    }
}
