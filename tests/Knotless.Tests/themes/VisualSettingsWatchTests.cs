/*
 * Checks that VisualSettingsWatch looks settings up once at construction and again only after the
 * store has changed. The theory puts a counting wrapper around a memory store, refreshes
 * repeatedly without a write, then writes one key and compares the look-up count, the flags and
 * the change count. The fact covers the fallbacks for an unknown theme number and for a null
 * store.
 */
namespace Knotless.Tests.Themes;

/// <summary>The renderer's look settings are read from the store once and again only after the store changed.</summary>
public sealed class VisualSettingsWatchTests
{
    /// <summary>A store that counts its look-ups.</summary>
    sealed class CountingStore : ISettingsStore, ISettingsRevision
    {
        readonly MemorySettingsStore _inner = new();
        public int Reads;
        /// <summary>
        /// Only GetInt adds to Reads. HasKey and Revision pass through uncounted, so a watch may
        /// poll the revision on every refresh and still pass.
        /// </summary>
        public int GetInt(string key, int defaultValue = 0) { Reads++; return _inner.GetInt(key, defaultValue); }
        public void SetInt(string key, int value) => _inner.SetInt(key, value);
        public bool HasKey(string key) => _inner.HasKey(key);
        public int Revision => _inner.Revision;
    }

    [Theory]
    // Key written, value; what the watch then shows.
    [InlineData(VisualSettings.HighContrastKey, 1, true, false)]
    [InlineData(VisualSettings.ReducedMotionKey, 1, false, true)]
    [InlineData(VisualSettings.HighContrastKey, 0, false, false)]   // written, but unchanged: no change reported
    public void ASettingWrittenIsSeenAtTheNextRefreshAndNothingIsLookedUpMeanwhile(string key, int value, bool highContrast, bool reducedMotion)
    {
        var store = new CountingStore();
        var watch = new VisualSettingsWatch(store);
        // The baseline is taken after the constructor, so the test does not depend on how many
        // keys the first read looks up.
        int afterFirstRead = store.Reads;
        for (int i = 0; i < 100; i++) Assert.False(watch.Refresh());
        Assert.Equal(afterFirstRead, store.Reads);

        store.SetInt(key, value);
        // Writing 0 leaves both flags false, so the third row expects Refresh to return false and
        // Changes to stay 0 although a key was written.
        bool changed = highContrast || reducedMotion;
        Assert.Equal(changed, watch.Refresh());
        Assert.Equal(highContrast, watch.Current.HighContrast);
        Assert.Equal(reducedMotion, watch.Current.ReducedMotion);
        Assert.Equal(changed ? 1 : 0, watch.Changes);
        int afterSecondRead = store.Reads;
        Assert.False(watch.Refresh());
        Assert.Equal(afterSecondRead, store.Reads);
    }

    [Fact]
    public void AnUnknownThemeAndAMissingStoreGiveTheDefaultLook()
    {
        var store = new MemorySettingsStore();
        store.SetInt(ThemeCatalog.SelectedKey, 999);
        Assert.Same(ThemeCatalog.All[0], new VisualSettingsWatch(store).Current.Theme);
        var none = new VisualSettingsWatch(null);
        Assert.Same(ThemeCatalog.All[0], none.Current.Theme);
        Assert.False(none.Refresh());
    }
}
