/*
 * Turns the sound and haptics switches off and on in the full game scene and checks that the
 * choice is there after a restart. Start clears the static event hubs, builds the scene on a fresh
 * store over the test's file and runs one frame; Stop destroys the scene's objects. Each run must
 * be stopped before the next Start, so that the second run knows only what the file holds.
 */
using Knotless.Engine;

namespace Knotless.Tests.Progress;

/// <summary>The sound and haptics switches on the real settings file, across a restart of the game.</summary>
public sealed class RememberedSwitchesTests : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose()
    {
        EventHubs.ResetAll();
        _dir.Dispose();
    }

    /// <summary>
    /// The services are set before the scene is built, so its components can find them from the
    /// start. The store gets the scene's log, which is where the test on odd values looks for the
    /// warning.
    /// </summary>
    static (HeadlessHost Host, GameSceneObjects Game) Start(string file)
    {
        EventHubs.ResetAll();
        var host = new HeadlessHost(new Scene(1));
        host.Scene.Services.Set<ISettingsStore>(new FileSettingsStore(file, host.Scene.Log));
        ScriptedInput.Install(host.Scene);
        var game = GameSceneBuilder.Build(host.Scene, GameContent.Load());
        host.Step();
        return (host, game);
    }

    static void Stop(HeadlessHost host)
    {
        // Iterates over a copy, since destroying a root may change the list being walked. The step
        // after it lets the scene process the destruction.
        foreach (var root in host.Scene.Roots.ToArray()) root.Destroy();
        host.Step();
    }

    [Theory]
    [InlineData("sound")]
    [InlineData("haptics")]
    public void ASwitchTurnedOffStaysOffAfterARestartAndTheOtherStaysOn(string which)
    {
        var (host, game) = Start(_dir.SettingsFile);
        Assert.True(game.Screens.SoundToggle.isOn && game.Screens.HapticToggle.isOn);
        // Both switches are on by default, and showing that default writes no file.
        Assert.False(File.Exists(_dir.SettingsFile));
        game.UIManager.EnableSetting();
        host.Step();
        (which == "sound" ? game.Screens.SoundToggle : game.Screens.HapticToggle).Press();
        Stop(host);

        (host, game) = Start(_dir.SettingsFile);
        // For "sound" this gives sound false and haptics true, so the pressed switch must be off
        // and the other untouched.
        bool sound = which != "sound", haptics = which != "haptics";
        Assert.Equal(sound, game.Screens.SoundToggle.isOn);
        Assert.Equal(haptics, game.Screens.HapticToggle.isOn);
        // The switch could look right while the game ignores it, so the managers that play sound
        // and vibrate are checked too.
        Assert.Equal(sound, game.Feedback.AudioManager.playSound);
        Assert.Equal(haptics, game.Feedback.HapticManager.vibrate);
        // The sound switch shows its muted mark exactly when sound is off.
        Assert.Equal(!sound, game.Screens.SoundToggle.targetGraphic!.Enabled);

        // Turned on again, it is on after the next restart too.
        game.UIManager.EnableSetting();
        host.Step();
        (which == "sound" ? game.Screens.SoundToggle : game.Screens.HapticToggle).Press();
        Stop(host);
        (host, game) = Start(_dir.SettingsFile);
        Assert.True(game.Feedback.AudioManager.playSound && game.Feedback.HapticManager.vibrate);
        Stop(host);
    }

    [Theory]
    [InlineData(RememberedSwitches.SoundKey, 7)]
    [InlineData(RememberedSwitches.HapticsKey, -1)]
    public void AStoredValueThatIsNeitherOnNorOffIsReadAsOnWithAWarningNamingTheKey(string key, int stored)
    {
        // Written through a store of its own before the game starts, as the switches themselves
        // would not produce 7 or -1.
        new FileSettingsStore(_dir.SettingsFile).SetInt(key, stored);
        var (host, game) = Start(_dir.SettingsFile);
        Assert.True(game.Feedback.AudioManager.playSound && game.Feedback.HapticManager.vibrate);
        Assert.Contains(host.Scene.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"'{key}'", StringComparison.Ordinal));
        Stop(host);
    }
}
