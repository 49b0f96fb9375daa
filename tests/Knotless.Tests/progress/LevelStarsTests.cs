/*
 * Checks how LevelStars keeps a level's best star count under the key "levelStars" plus the level
 * number. The rules for improving and clamping run on a store in memory, while the restart case
 * runs on a real file in a TempFolder.
 */
using Knotless.Engine;

namespace Knotless.Tests.Progress;

public sealed class LevelStarsTests
{
    [Theory]
    // stored before, earned now, kept, whether it was an improvement
    [InlineData(null, 2, 2, true)]
    [InlineData(2, 3, 3, true)]
    [InlineData(3, 1, 3, false)]
    [InlineData(2, 2, 2, false)]
    [InlineData(null, 7, 3, true)]    // more than the most stars is clamped
    [InlineData(null, 0, 0, false)]
    public void ALevelKeepsItsBestStars(int? before, int earned, int kept, bool improved)
    {
        var store = new MemorySettingsStore();
        // A null row leaves the key absent, so the level starts with nothing recorded; earning 7
        // is then clamped to 3 and still counts as an improvement.
        if (before is int b) store.SetInt("levelStars4", b);
        var stars = new LevelStars(store);
        Assert.Equal(improved, stars.Record(4, earned));
        Assert.Equal(kept, stars.StarsOf(4));
        Assert.Equal(kept, store.GetInt("levelStars4"));
        Assert.False(store.HasKey("levelStars3"));
    }

    [Theory]
    [InlineData(9, 3)]
    [InlineData(-2, 0)]
    public void AStoredValueOutOfRangeIsReadAsTheNearestWithAWarningNamingItsKey(int stored, int read)
    {
        var store = new MemorySettingsStore();
        store.SetInt("levelStars0", stored);
        var log = new EngineLog();
        var stars = new LevelStars(store, log);
        Assert.Equal(read, stars.StarsOf(0));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'levelStars0'", StringComparison.Ordinal));
        // The stored value is left as it is until the level earns more.
        Assert.Equal(stored, store.GetInt("levelStars0"));
    }

    [Fact]
    public void StarsSurviveARestartOnTheSettingsFile()
    {
        using var dir = new TempFolder();
        // The second store is built anew on the same path, so the 3 stars can only come from the
        // file.
        new LevelStars(new FileSettingsStore(dir.SettingsFile)).Record(2, 3);
        var again = new LevelStars(new FileSettingsStore(dir.SettingsFile));
        Assert.Equal(3, again.StarsOf(2));
        Assert.Equal(0, again.StarsOf(1));
    }
}
