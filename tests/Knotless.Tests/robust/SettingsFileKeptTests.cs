/*
 * Checks that the settings store keeps a player's progress when its file has a byte-order mark,
 * cannot be read, cannot be written or is torn. Most tests prepare the file first, because the
 * store reads it on construction, then set values and compare memory, disk, warnings and the
 * player's notice. One runs a whole game rig to see the notice appear and go away. The last uses a
 * store in memory to check that PlayerSO clamps values out of range. File modes are set the Unix
 * way, so the class is marked as unsupported on Windows.
 */
using System.Text;
using Knotless.Engine;
using Knotless.Tests.Progress;

namespace Knotless.Tests.Robust;

/// <summary>The settings store never loses readable progress: it accepts a byte-order mark, never moves or writes
/// over a file it could not read or that is read-only, tells the player on screen, and stores everything in memory
/// at the next write that succeeds.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SettingsFileKeptTests : IDisposable
{
    readonly TempFolder _dir = new();

    public SettingsFileKeptTests() => EventHubs.ResetAll();

    public void Dispose()
    {
        EventHubs.ResetAll();
        // Gives back the permissions a test took away, even if it failed halfway. File.Exists is
        // false for a folder, so the case that puts a folder at this path is passed over.
        if (File.Exists(_dir.SettingsFile)) File.SetUnixFileMode(_dir.SettingsFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        _dir.Dispose();
    }

    /// <summary>
    /// Tests compare the file with this exact text, so even a rewrite holding the same values would
    /// be noticed.
    /// </summary>
    const string Progress = """{ "playerCurrentLevel": 7, "playerCoins": 120 }""";

    [Fact]
    public void AByteOrderMarkBeforeValidJsonIsAccepted()
    {
        File.WriteAllBytes(_dir.SettingsFile, new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes(Progress)).ToArray());
        var s = new FileSettingsStore(_dir.SettingsFile);
        Assert.Equal(7, s.GetInt(PlayerSO.CurrentLevelKey));
        Assert.Equal(120, s.GetInt(PlayerSO.CoinsKey));
        Assert.Empty(s.Warnings);
        Assert.Null(s.SetAsidePath);
        Assert.Null(s.PlayerNotice);
    }

    [Theory]
    [InlineData(HostileFiles.Folder)]
    [InlineData(HostileFiles.ZeroDevice)]
    [InlineData(HostileFiles.Pipe)]
    [InlineData("mode 000")]
    public void AFileThatCannotBeReadIsNeverMovedOrWrittenOver(string kind)
    {
        string path = _dir.SettingsFile;
        if (kind == "mode 000")
        {
            // Root is not held back by mode bits, so the file would be readable and the case would
            // prove nothing.
            if (HostileFiles.ReadsEverything) Assert.Skip("this process runs as root and may read a file of mode 000");
            File.WriteAllText(path, Progress);
            File.SetUnixFileMode(path, UnixFileMode.None);
        }
        else if (!HostileFiles.Make(kind, path)) Assert.Skip($"this system cannot make a {kind}");
        // Taken before the store opens, so that a renamed, added or temporary file would show up
        // as a difference.
        var entriesBefore = Directory.GetFileSystemEntries(_dir.Path).Order().ToArray();

        var s = HostileFiles.WithinSeconds(10, () => new FileSettingsStore(path));
        s.SetInt(PlayerSO.CoinsKey, 5);

        Assert.False(s.Persistent);
        Assert.Null(s.SetAsidePath);
        // The value set is still served from memory although nothing reaches the disk.
        Assert.Equal(5, s.GetInt(PlayerSO.CoinsKey));
        Assert.Equal(entriesBefore, Directory.GetFileSystemEntries(_dir.Path).Order().ToArray());
        Assert.Contains(s.Warnings, w => w.Contains("cannot be read", StringComparison.Ordinal) && w.Contains("left untouched", StringComparison.Ordinal));
        Assert.Equal(FileSettingsStore.NotSavingNotice, s.PlayerNotice);
        if (kind == "mode 000")
        {
            // The test cannot read a file of mode 000 either, so it restores access before
            // comparing the content.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal(Progress, File.ReadAllText(path));
        }
    }

    [Fact]
    public void AReadOnlyFileIsNotReplacedAndTheNextWriteAfterItIsWritableStoresEverything()
    {
        File.WriteAllText(_dir.SettingsFile, Progress);
        File.SetUnixFileMode(_dir.SettingsFile, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var log = new EngineLog();
        var s = new FileSettingsStore(_dir.SettingsFile, log);
        // A read-only file still loads normally; only writing to it is refused.
        Assert.Equal(7, s.GetInt(PlayerSO.CurrentLevelKey));

        s.SetInt(PlayerSO.CoinsKey, 150);
        s.SetInt(PlayerSO.CurrentLevelKey, 8);
        s.SetInt("highScore1", 40);
        Assert.Equal(Progress, File.ReadAllText(_dir.SettingsFile));
        // Three writes failed above, but the log holds a single warning, so the store does not
        // repeat it at each attempt.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("read-only", StringComparison.Ordinal));
        Assert.Equal(FileSettingsStore.NotSavingNotice, s.PlayerNotice);
        Assert.Equal(150, s.GetInt(PlayerSO.CoinsKey));

        File.SetUnixFileMode(_dir.SettingsFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // Only the coins are set here, yet this write must also carry level 8 and the high score
        // of 40 from the earlier failed attempts.
        s.SetInt(PlayerSO.CoinsKey, 160);
        // A second store reads the file afresh, so the values below come from disk and not from
        // the first store's memory.
        var reopened = new FileSettingsStore(_dir.SettingsFile);
        Assert.Equal(160, reopened.GetInt(PlayerSO.CoinsKey));
        Assert.Equal(8, reopened.GetInt(PlayerSO.CurrentLevelKey));
        Assert.Equal(40, reopened.GetInt("highScore1"));
        Assert.Null(s.PlayerNotice);
    }

    public static TheoryData<string, string?> Notices => new()
    {
        { "torn", FileSettingsStore.SetAsideNotice },
        { "read-only", FileSettingsStore.NotSavingNotice },
        { "healthy", null },
    };

    [Theory]
    [MemberData(nameof(Notices))]
    public void ThePlayerIsToldOnScreenWhenAFileIsSetAsideOrProgressIsNotSaved(string state, string? expected)
    {
        File.WriteAllText(_dir.SettingsFile, state == "torn" ? "{\"playerCoins\": 1" : Progress);
        if (state == "read-only") File.SetUnixFileMode(_dir.SettingsFile, UnixFileMode.UserRead);
        // The rig opens the store, so the file must already be in its torn or read-only state.
        var rig = new GameRig(_dir.SettingsFile);
        // The game scene builds the banner over the screens the same way.
        var notice = StoreNotice.Build(rig.Screens.Canvas.SceneObject);
        rig.Host.Step(1f / 60f);
        // Coins reach the store as a player earns them; a read-only file only shows at that write.
        rig.Store.SetInt(PlayerSO.CoinsKey, 200);
        rig.Host.Step(1f / 60f);
        Assert.Equal(expected is not null, notice.Showing);
        if (expected is not null)
        {
            // The title is the notice's first sentence, full stop included: "One. Two" has its ".
            // " at index 3, and the slice up to 4 gives "One."
            Assert.Equal(expected[..(expected.IndexOf(". ", StringComparison.Ordinal) + 1)], notice.title!.Text);
            // Runs one second past the display time, so that rounding in the many small steps
            // cannot leave the notice up.
            rig.Host.RunFor(StoreNotice.ShowSeconds + 1f, 1f / 60f);
            Assert.False(notice.Showing);
        }
    }

    /// <summary>
    /// Columns are the stored level and coins, then the expected level and coins. The first row
    /// breaks both ranges, the second only the lower end for the level, and the third neither.
    /// </summary>
    public static TheoryData<int, int, int, int> StoredValues => new()
    {
        { 99999, -100, PlayerSO.MaxStoredLevel, 0 },
        { -5, 40, 0, 40 },
        { 12, 3000, 12, 3000 },
    };

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void StoredValuesOutOfRangeAreClampedWithAWarning(int level, int coins, int expectedLevel, int expectedCoins)
    {
        var store = new MemorySettingsStore();
        store.SetInt(PlayerSO.CurrentLevelKey, level);
        store.SetInt(PlayerSO.CoinsKey, coins);
        var log = new EngineLog();
        var player = new PlayerSO { store = store, log = log };
        player.SetPlayerInfo();
        Assert.Equal(expectedLevel, player.playerCurrentLevel);
        Assert.Equal(expectedCoins, player.playerCoins);
        // One warning is due for each value changed, so the three rows expect 2, 1 and 0.
        int clamped = (level != expectedLevel ? 1 : 0) + (coins != expectedCoins ? 1 : 0);
        Assert.Equal(clamped, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("out of range", StringComparison.Ordinal)));
    }
}
