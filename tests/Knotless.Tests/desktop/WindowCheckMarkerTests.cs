using Knotless.Desktop.Host;

namespace Knotless.Tests.Desktop;

/// <summary>The mark that lets a start skip the test window: only a window that opened on the same display counts.</summary>
public sealed class WindowCheckMarkerTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "knotless-mark-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("set", "x11=:1 wayland=", true)]
    [InlineData("set", "x11=:2 wayland=", false)]          // another display: check again
    [InlineData("set then clear", "x11=:1 wayland=", false)] // the window was opening when the start ended
    [InlineData("nothing", "x11=:1 wayland=", false)]       // first start
    public void OnlyAWindowOpenedOnTheSameDisplayIsTrusted(string history, string display, bool trusted)
    {
        if (history.StartsWith("set", StringComparison.Ordinal)) WindowCheckMarker.Set(_folder, "x11=:1 wayland=");
        if (history.EndsWith("clear", StringComparison.Ordinal)) WindowCheckMarker.Clear(_folder);
        Assert.Equal(trusted, WindowCheckMarker.Trusted(_folder, display));
    }

    [Fact]
    public void AFolderThatCannotHoldTheMarkIsNeverTrusted()
    {
        // A file where the folder should be: the mark cannot be written, and nothing throws.
        File.WriteAllText(_folder, "not a folder");
        try
        {
            WindowCheckMarker.Set(_folder, "x11=:1 wayland=");
            WindowCheckMarker.Clear(_folder);
            Assert.False(WindowCheckMarker.Trusted(_folder, "x11=:1 wayland="));
        }
        finally { File.Delete(_folder); }
    }
}
