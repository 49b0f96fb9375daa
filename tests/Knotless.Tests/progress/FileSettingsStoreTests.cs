/*
 * Checks the settings store against real files in a temporary folder, along with the choice of the
 * data folder and the window placement kept in the store. Many tests write through one store and
 * read through a second one opened on the same path, so the values must have come from disk.
 * Damaged files, failing writes and folders that cannot be created must each lead to a warning and
 * a store that still works. Console messages arrive through a static event, so the event hubs are
 * reset before and after each test.
 */
using System.Text;
using System.Text.Json;
using Knotless.Engine;

namespace Knotless.Tests.Progress;

/// <summary>
/// Tests in the same collection do not run in parallel, which matters because the event hubs are
/// shared by the whole process.
/// </summary>
[Collection(EventHubCollection.Name)]
public sealed class FileSettingsStoreTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly List<string> _console = new();
    /// <summary>
    /// A fixed clock makes the time stamp in the names of set-aside files predictable.
    /// </summary>
    static readonly FixedTime Noon = new(new DateTimeOffset(2026, 3, 4, 12, 30, 15, TimeSpan.Zero));

    public FileSettingsStoreTests()
    {
        // The reset comes before the subscription, so that it cannot remove the handler added
        // next.
        EventHubs.ResetAll();
        DebugEvents.DebugActionEvent += _console.Add;
    }

    public void Dispose()
    {
        EventHubs.ResetAll();
        _dir.Dispose();
    }

    [Fact]
    public void ValuesSurviveReopeningAndTheFileIsPlainJson()
    {
        var a = new FileSettingsStore(_dir.SettingsFile);
        a.SetInt("playerCoins", 75);
        a.SetInt("highScore12", 37);
        a.SetInt("playerCoins", -3);

        var b = new FileSettingsStore(_dir.SettingsFile);
        // The second write to the key wins, and the store returns a negative number as it is.
        Assert.Equal(-3, b.GetInt("playerCoins"));
        Assert.Equal(37, b.GetInt("highScore12", 5));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(_dir.SettingsFile));
        Assert.Equal(37, doc.RootElement.GetProperty("highScore12").GetInt32());
        Assert.Single(Directory.GetFiles(_dir.Path)); // no temporary file left behind
    }

    [Fact]
    public void MissingKeysReadAsTheDefaultAndNothingIsWrittenUntilASet()
    {
        var s = new FileSettingsStore(_dir.SettingsFile);
        Assert.Equal(0, s.GetInt("playerCurrentLevel"));
        Assert.Equal(9, s.GetInt("playerCoins", 9));
        Assert.False(s.HasKey("playerCoins"));
        // Opening the store and reading from it must not create the file.
        Assert.False(File.Exists(_dir.SettingsFile));
        Assert.Empty(s.Warnings);
    }

    /// <summary>
    /// Text cut off in the middle, no bytes at all, valid JSON whose root is not an object, and
    /// bytes that are not JSON text.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "torn", Encoding.UTF8.GetBytes("{\"playerCoins\": 12, \"playerCurr") },
        { "empty", Array.Empty<byte>() },
        { "array", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "binary", new byte[] { 0, 255, 17, 3, 0x7b } },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void CorruptFileIsMovedAsideWithAWarningAndDefaultsApply(string kind, byte[] content)
    {
        _ = kind;
        File.WriteAllBytes(_dir.SettingsFile, content);
        var log = new EngineLog();

        var s = new FileSettingsStore(_dir.SettingsFile, log, Noon);

        string aside = _dir.SettingsFile + ".corrupt-20260304T123015Z";
        Assert.Equal(aside, s.SetAsidePath);
        // The copy must match byte for byte, so that nothing of the player's file is lost.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.False(File.Exists(_dir.SettingsFile));
        Assert.Equal(0, s.GetInt("playerCoins"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(aside, StringComparison.Ordinal));

        Assert.Empty(_console);                 // the console hears it once it listens
        // The second call must add nothing: the console gets the message once, however often the
        // store is asked to report.
        s.ReportToConsole();
        s.ReportToConsole();
        Assert.Single(_console, m => m.Contains(aside, StringComparison.Ordinal));

        s.SetInt("playerCoins", 25);            // and the game saves normally from then on
        Assert.Equal(25, new FileSettingsStore(_dir.SettingsFile).GetInt("playerCoins"));
    }

    [Theory]
    // With a clock the copies are dated, and a second one in the same second gets its own name.
    [InlineData(true, ".corrupt-20260304T123015Z", ".corrupt-20260304T123015Z-1")]
    // Without one (the game core never reads the wall clock) they are numbered.
    [InlineData(false, ".corrupt-1", ".corrupt-2")]
    public void EveryCorruptFileIsKeptUnderItsOwnName(bool clock, string first, string second)
    {
        // The two damaged files differ in content, so the checks below can tell whether the second
        // one has overwritten the first.
        File.WriteAllText(_dir.SettingsFile, "{");
        _ = new FileSettingsStore(_dir.SettingsFile, new EngineLog(), clock ? Noon : null);
        File.WriteAllText(_dir.SettingsFile, "{{");
        var s = new FileSettingsStore(_dir.SettingsFile, new EngineLog(), clock ? Noon : null);
        Assert.Equal(_dir.SettingsFile + second, s.SetAsidePath);
        Assert.Equal("{", File.ReadAllText(_dir.SettingsFile + first));
        Assert.Equal("{{", File.ReadAllText(_dir.SettingsFile + second));
    }

    [Fact]
    public void FieldThatIsNotAWholeNumberIsDroppedAloneAndNamed()
    {
        File.WriteAllText(_dir.SettingsFile, "{\"playerCoins\": 40, \"playerCurrentLevel\": \"seven\", \"highScore1\": 2.5}");
        var log = new EngineLog();
        var s = new FileSettingsStore(_dir.SettingsFile, log, Noon);

        // Of the three fields only 40 is a whole number; the text and 2.5 are dropped, and the log
        // names both.
        Assert.Equal(40, s.GetInt("playerCoins"));
        Assert.False(s.HasKey("playerCurrentLevel"));
        Assert.True(log.Contains("'playerCurrentLevel'") && log.Contains("'highScore1'"));
        Assert.Contains("seven", File.ReadAllText(s.SetAsidePath!), StringComparison.Ordinal); // the original is kept
        // No value was set in between, so opening the store must itself have left a readable file
        // with the remaining field.
        Assert.Equal(40, new FileSettingsStore(_dir.SettingsFile).GetInt("playerCoins"));
    }

    [Fact]
    public void FailingWritesAreReportedOnceAndTheGameKeepsItsValues()
    {
        var log = new EngineLog();
        var s = new FileSettingsStore(_dir.SettingsFile, log);
        s.SetInt("playerCoins", 25);
        // The folder disappears and a plain file takes its name: no write can succeed any more.
        Directory.Delete(_dir.Path, recursive: true);
        File.WriteAllText(_dir.Path, "not a folder");
        try
        {
            // Two writes fail, yet the log and the console get one message each, so a lasting
            // fault does not repeat the warning with each save.
            s.SetInt("playerCoins", 50);
            s.SetInt("playerCurrentLevel", 3);
            Assert.Equal(50, s.GetInt("playerCoins"));
            Assert.Equal(3, s.GetInt("playerCurrentLevel"));
            Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
            Assert.Single(_console, m => m.Contains(_dir.SettingsFile, StringComparison.Ordinal));
        }
        finally
        {
            // The folder is put back even if a check fails, because the write below and the
            // cleanup in Dispose both work on it.
            File.Delete(_dir.Path);
            Directory.CreateDirectory(_dir.Path);
        }
        // Once the folder is back, the next write saves everything that is in memory.
        s.SetInt("playerCoins", 50);
        var reopened = new FileSettingsStore(_dir.SettingsFile);
        Assert.Equal(50, reopened.GetInt("playerCoins"));
        // The level was set only while writing was impossible, so finding it here shows that a
        // write saves all values and not just the key being set.
        Assert.Equal(3, reopened.GetInt("playerCurrentLevel"));
    }

    [Fact]
    public void FolderThatCannotBeCreatedLeavesAMemoryOnlyStore()
    {
        // A plain file stands where a parent folder would have to be, so creating the folder
        // fails.
        string blocker = Path.Combine(_dir.Path, "blocker");
        File.WriteAllText(blocker, "x");
        var log = new EngineLog();
        var s = new FileSettingsStore(Path.Combine(blocker, "knotless", "settings.json"), log);
        s.SetInt("playerCoins", 5);
        Assert.False(s.Persistent);
        Assert.Equal(5, s.GetInt("playerCoins"));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Theory]
    [InlineData("/games/custom", "/xdg", "/home/ann", "/games/custom")]
    [InlineData(null, "/xdg", "/home/ann", "/xdg/knotless")]
    [InlineData(null, "relative/xdg", "/home/ann", "/home/ann/.local/share/knotless")]
    [InlineData("", null, "/home/ann", "/home/ann/.local/share/knotless")]
    public void DataFolderFollowsOverrideThenXdgThenHome(string? custom, string? xdg, string home, string expected)
    {
        // A custom folder is used as it stands, while the XDG folder gets "knotless" appended. A
        // relative XDG path is passed over, and an empty override counts as not set; both cases
        // fall back to the home folder.
        var env = new Dictionary<string, string?> { ["KNOTLESS_DATA_DIR"] = custom, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataDirectory.Resolve(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void DefaultStoreUsesTheOverrideVariable()
    {
        // The variable belongs to the whole process, so its earlier value is put back in the
        // finally block; a null there removes it again.
        string? before = Environment.GetEnvironmentVariable(DataDirectory.OverrideVariable);
        Environment.SetEnvironmentVariable(DataDirectory.OverrideVariable, _dir.Path);
        try
        {
            var s = FileSettingsStore.OpenDefault();
            s.SetInt("playerCoins", 1);
            Assert.Equal(Path.Combine(_dir.Path, "settings.json"), s.FilePath);
            Assert.True(File.Exists(s.FilePath));
        }
        finally { Environment.SetEnvironmentVariable(DataDirectory.OverrideVariable, before); }
    }

    [Fact]
    public void WindowPlacementRoundTripsAndRejectsNonsense()
    {
        var s = new FileSettingsStore(_dir.SettingsFile);
        Assert.Null(WindowPlacement.Load(s));
        new WindowPlacement(10, 20, 540, 960).Save(s);
        Assert.Equal(new WindowPlacement(10, 20, 540, 960), WindowPlacement.Load(new FileSettingsStore(_dir.SettingsFile)));
        // A width of 3 is too small to accept, and one bad value makes the whole placement read as
        // missing.
        s.SetInt(WindowPlacement.WidthKey, 3);
        Assert.Null(WindowPlacement.Load(s));
    }
}
