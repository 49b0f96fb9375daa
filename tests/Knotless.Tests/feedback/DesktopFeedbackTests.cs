/*
 * Runs the desktop feedback services together with the scene parts that use them, in a headless
 * scene. One test raises the sounds, a pulse and a game reset, then checks the log, the haptics
 * state, the analytics file and the development panel.
 */
using Knotless.Desktop.Audio;
using Knotless.Engine;

namespace Knotless.Tests.Feedback;

/// <summary>The desktop feedback services on this machine, which has no sound card.</summary>
public sealed class DesktopFeedbackTests : IDisposable
{
    /// <summary>
    /// A fresh folder name per test instance keeps analytics lines from other runs out of the count
    /// below.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "knotless-desktop-feedback-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        EventHubs.ResetAll();
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException and so is swallowed as well.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void WithoutASoundDeviceTheGameIsSilentWithOneLogLineAndAllSoundsStillPlay()
    {
        EventHubs.ResetAll();
        var host = new HeadlessHost();
        using var feedback = new DesktopFeedback(host.Scene, _dir, followWindowState: false);
        var parts = FeedbackSceneParts.Add(host.Scene, new RopePositionsSO());
        host.Step();

        foreach (var (name, _) in ClipSynth.Clips) EventManager.OnPlayAudio(name);
        EventManager.OnPlayHaptic("Medium");
        EventManager.OnResetGame();
        host.Step();
        // The file is read further down, so pending events must have reached it first; the wait
        // ends after 10 s at the latest.
        Assert.True(feedback.AnalyticsFile!.Flush(TimeSpan.FromSeconds(10)));

        // On a machine where a sound device opens, the player is of another type and this check is
        // skipped.
        if (feedback.Audio is SilentAudioPlayer)
            Assert.Single(host.Scene.Log.Entries, e => e.Message.StartsWith("Audio:", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Scene.Log.Entries, e => e.Level != LogLevel.Info);
        Assert.True(feedback.Haptics.IsActive);
        Assert.Single(JsonlAnalyticsSink.ReadLines(Path.Combine(_dir, JsonlAnalyticsSink.FileName)));
        Assert.Same(parts.DevelopmentPanel, feedback.Attach(developmentSwitch: true));
        Assert.True(parts.DevelopmentPanel.isOpen);
    }
}
