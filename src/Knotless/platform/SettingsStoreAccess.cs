using Knotless.Engine;

/// <summary>How game components reach the settings store: the scene's <see cref="ISettingsStore"/> service. A
/// scene without one gets a memory store (with a warning), so progress works but is not kept.</summary>
public static class SettingsStoreAccess
{
    /// <summary>The scene's store, registering a memory store the first time none is there.</summary>
    public static ISettingsStore For(Scene scene)
    {
        var store = scene.Services.Get<ISettingsStore>();
        if (store is not null) return store;
        scene.Log.Warning("No settings store is registered with the scene; progress is kept in memory only.");
        var memory = new MemorySettingsStore();
        scene.Services.Set<ISettingsStore>(memory);
        return memory;
    }

    /// <summary>Passes problems the store met while opening to the debug console.</summary>
    public static void ReportPending(Scene scene)
    {
        if (scene.Services.Get<ISettingsStore>() is FileSettingsStore file) file.ReportToConsole(scene.Log);
    }
}
