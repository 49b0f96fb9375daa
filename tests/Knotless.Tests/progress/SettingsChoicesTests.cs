/*
 * Drives the settings card of the full game scene and checks each choice in three places: the
 * widget, the part of the game it controls and the file. Start can seed the file, then builds the
 * scene with recording audio, scripted input and a camera nudge in place of real devices, and
 * opens the card. The returned Run carries what a test needs to press and inspect. Stop ends a
 * run, and a second Start on the same file plays the restart. Stored values are read through a new
 * FileSettingsStore, so they come from the file and not from the running game's memory.
 */
using Knotless.Engine;
using Knotless.Engine.UI;

namespace Knotless.Tests.Progress;

/// <summary>
/// The volume, full screen, reduced motion, high-contrast and left-handed settings in the whole game scene on the
/// real settings file: what the store holds is what the screens and the game show after a restart, a value the game
/// cannot have written is read as the default with a warning naming its key, and each setting does what it says.
/// </summary>
public sealed class SettingsChoicesTests : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose()
    {
        EventHubs.ResetAll();
        _dir.Dispose();
    }

    /// <summary>
    /// One started game with the objects the tests reach for. It is valid until Stop; after a
    /// restart only the new Run may be used.
    /// </summary>
    sealed record Run(HeadlessHost Host, GameSceneObjects Game, ScriptedInput Input, SettingsChoices Choices, CameraNudgeHaptics Nudge);

    /// <summary>
    /// The default size is a portrait window. A wide size such as 1280 by 720 lets a test check the
    /// layout in landscape.
    /// </summary>
    Run Start(Action<ISettingsStore>? prepare = null, float width = 540, float height = 960)
    {
        // Uses a separate store before the game opens its own, so the seeded value is met as one
        // left by an earlier run.
        if (prepare is not null) prepare(new FileSettingsStore(_dir.SettingsFile));
        EventHubs.ResetAll();
        var host = new HeadlessHost(new Scene(1));
        // Set before the scene is built, so the first layout already uses this size.
        host.Scene.Physics.ScreenSize = new Vec2(width, height);
        host.Scene.Services.Set<ISettingsStore>(new FileSettingsStore(_dir.SettingsFile, host.Scene.Log));
        host.Scene.Services.Set<IAudioPlayer>(new RecordingAudioPlayer());
        // Kept in the Run as well as in the services, so a test can play a pulse itself and see
        // whether the camera nudge reacts.
        var nudge = new CameraNudgeHaptics(host.Scene.Clock);
        host.Scene.Services.Set<IHaptics>(nudge);
        var input = ScriptedInput.Install(host.Scene);
        var game = GameSceneBuilder.Build(host.Scene, GameContent.Load());
        host.Step();
        host.RunFor(1.2f);
        // The settings card is open, so its switches can be pressed.
        game.UIManager.EnableSetting();
        host.Step();
        return new Run(host, game, input, host.Scene.FindComponent<SettingsChoices>()!, nudge);
    }

    /// <summary>
    /// Destroys a copy of the root list, because the list may change on the way, and steps once so
    /// the scene can process it. The file stays for the next Start.
    /// </summary>
    static void Stop(Run run)
    {
        foreach (var root in run.Host.Scene.Roots.ToArray()) root.Destroy();
        run.Host.Step();
    }

    /// <summary>
    /// Gives a screen point at the bar's middle height, with 0 at its left end and 1 at its right.
    /// Fractions outside that range are allowed: 1.4 lies 40 percent of the width past the right
    /// end.
    /// </summary>
    static Vec2 OnBar(Run run, float fraction)
    {
        var rect = run.Choices.volumeSlider!.GetComponent<UiRect>()!;
        var box = run.Game.Screens.Canvas.ToScreen(rect.Box);
        return new Vec2(box.X + fraction * box.Width, box.Center.Y);
    }

    [Theory]
    // key, stored value -> what the setting reads (the volume, or 1 for on), whether a warning names the key
    [InlineData(SettingsChoices.SfxVolumeKey, 40, 40, false)]
    [InlineData(SettingsChoices.SfxVolumeKey, 0, 0, false)]
    [InlineData(SettingsChoices.SfxVolumeKey, 101, 100, true)]
    [InlineData(SettingsChoices.SfxVolumeKey, -1, 100, true)]
    [InlineData(SettingsChoices.FullScreenKey, 1, 1, false)]
    [InlineData(SettingsChoices.FullScreenKey, 2, 0, true)]
    [InlineData(VisualSettings.ReducedMotionKey, 1, 1, false)]
    [InlineData(VisualSettings.ReducedMotionKey, -7, 0, true)]
    [InlineData(VisualSettings.HighContrastKey, 1, 1, false)]
    [InlineData(VisualSettings.HighContrastKey, 9, 0, true)]
    [InlineData(SettingsChoices.LeftHandedKey, 1, 1, false)]
    [InlineData(SettingsChoices.LeftHandedKey, 3, 0, true)]
    public void AStoredSettingIsReadAndOneTheGameCannotHaveWrittenFallsBackWithAWarning(string key, int stored, int read, bool warned)
    {
        // The value is in the file before the game opens it. For example, a volume of 101 is above
        // the range, so it reads as 100 with a warning, while 0 is valid and stays 0 without one.
        var run = Start(s => s.SetInt(key, stored));
        var c = run.Choices;
        // Brings every setting to a number so one table can hold them all; a switch counts as 1
        // when on.
        int actual = key switch
        {
            SettingsChoices.SfxVolumeKey => c.Volume,
            SettingsChoices.FullScreenKey => c.FullScreen ? 1 : 0,
            VisualSettings.ReducedMotionKey => c.ReducedMotion ? 1 : 0,
            VisualSettings.HighContrastKey => c.HighContrast ? 1 : 0,
            _ => c.LeftHanded ? 1 : 0,
        };
        Assert.Equal(read, actual);
        Assert.Equal(warned, run.Host.Scene.Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains($"'{key}'", StringComparison.Ordinal)));
        // The widgets show what was read, and the store keeps its value until the player changes the setting.
        if (key == SettingsChoices.SfxVolumeKey)
        {
            Assert.Equal(read, c.volumeSlider!.Value);
            Assert.Equal(read.ToString(System.Globalization.CultureInfo.InvariantCulture), c.volumeLabel!.Text);
            // The slider runs from 0 to 100 and the audio source from 0 to 1, so 40 becomes 0.4.
            Assert.Equal(read / 100f, run.Game.Feedback.AudioManager.audioSource!.volume, 3);
        }
        // A rejected value is replaced only in memory: after 101 was read as 100, the file still
        // holds 101.
        Assert.Equal(stored, new FileSettingsStore(_dir.SettingsFile).GetInt(key));
        Stop(run);
    }

    [Fact]
    public void AFreshInstallHasFullVolumeEverySwitchOffAndWritesNothing()
    {
        var run = Start();
        Assert.Equal(100, run.Choices.Volume);
        Assert.False(run.Choices.FullScreen || run.Choices.ReducedMotion || run.Choices.HighContrast || run.Choices.LeftHanded);
        Assert.False(run.Choices.fullScreenToggle!.isOn || run.Choices.leftHandedToggle!.isOn);
        // Neither building the scene nor opening the card may save the defaults.
        Assert.False(File.Exists(_dir.SettingsFile));
        Stop(run);
    }

    [Fact]
    public void TheVolumeFollowsAPressAndADragAndIsStoredOnceWhenLetGo()
    {
        var run = Start();
        var audio = run.Game.Feedback.AudioManager.audioSource!;

        run.Input.Press(OnBar(run, 0.25f));
        run.Host.Step();
        Assert.True(run.Choices.volumeSlider!.Dragging);
        // The press lands on a screen position, so a small tolerance around 25 is allowed.
        Assert.InRange(run.Choices.volumeSlider.Value, 24f, 26f);
        // Off the bar to the right while held: the most, and still nothing stored.
        run.Input.MoveTo(OnBar(run, 1.4f));
        run.Host.Step();
        // The drag goes on outside the bar, and 1.4 of the width is held at the upper end, 100.
        Assert.Equal(100f, run.Choices.volumeSlider.Value);
        run.Input.MoveTo(OnBar(run, 0.6f));
        run.Host.Step();
        Assert.InRange(run.Choices.volumeSlider.Value, 59f, 61f);
        Assert.Equal(run.Choices.volumeSlider.Value / 100f, audio.volume, 3);
        // The audio already follows the drag, but the file must wait for the release, or each
        // frame of a drag would write it.
        Assert.False(File.Exists(_dir.SettingsFile));

        var player = (RecordingAudioPlayer)run.Host.Scene.Services.Get<IAudioPlayer>()!;
        // No sound is played during the drag either, which makes the single one after the release
        // countable.
        Assert.Empty(player.Played);

        run.Input.Release(OnBar(run, 0.6f));
        run.Host.Step();
        run.Host.Step();
        Assert.False(run.Choices.volumeSlider.Dragging);
        // The fallback of -1 lies outside the asserted range, so a key that was never written
        // fails the test.
        int stored = new FileSettingsStore(_dir.SettingsFile).GetInt(SettingsChoices.SfxVolumeKey, -1);
        Assert.InRange(stored, 59, 61);
        // Once let go, one sound at the volume chosen.
        Assert.Single(player.Played);
        Assert.Equal(stored / 100f, player.Volumes[0], 3);
        Stop(run);

        // The new run has only the file to go by, so both the setting and the audio source must
        // match the number stored at the release.
        var again = Start();
        Assert.Equal(stored, again.Choices.Volume);
        Assert.Equal(stored / 100f, again.Game.Feedback.AudioManager.audioSource!.volume, 3);
        Stop(again);
    }

    [Fact]
    public void TheArrowsWalkTheSettingsCardAndMoveTheVolumeInSteps()
    {
        var run = Start(s => s.SetInt(SettingsChoices.SfxVolumeKey, 50));
        var keys = run.Host.Scene.FindComponent<MenuKeys>()!;
        // Steps a frame after each key, so the menu has handled one before the next arrives.
        void Press(PlayActions a)
        {
            run.Input.PressActions(a);
            run.Host.Step();
        }
        Press(PlayActions.Down);   // shows the focus
        // Searches for the slider by focus instead of a fixed number of presses, so other rows may
        // be added above it. The limit of 12 ends the loop if it is never reached, and the
        // assertion below then fails.
        for (int i = 0; i < 12 && !ReferenceEquals(keys.Focused, run.Choices.volumeSlider); i++) Press(PlayActions.Down);
        Assert.Same(run.Choices.volumeSlider, keys.Focused);
        Press(PlayActions.Left);
        Press(PlayActions.Left);
        // Each press moves the volume by 10, so two take it from 50 to 30. Left must change the
        // value and not move the focus away.
        Assert.Equal(30, run.Choices.Volume);
        Assert.Same(run.Choices.volumeSlider, keys.Focused);
        // Unlike a drag, a key press has no release to wait for, so the new value is already in
        // the file.
        Assert.Equal(30, new FileSettingsStore(_dir.SettingsFile).GetInt(SettingsChoices.SfxVolumeKey));
        for (int i = 0; i < 12; i++) Press(PlayActions.Right);
        // Seven presses lead from 30 to 100, and the other five must leave it there.
        Assert.Equal(100, run.Choices.Volume);

        // On down to the left-handed switch, which Enter turns on.
        for (int i = 0; i < 12 && !ReferenceEquals(keys.Focused, run.Choices.leftHandedToggle); i++) Press(PlayActions.Down);
        Assert.Same(run.Choices.leftHandedToggle, keys.Focused);
        Press(PlayActions.Confirm);
        Assert.True(run.Choices.LeftHanded);
        Assert.Equal(1, new FileSettingsStore(_dir.SettingsFile).GetInt(SettingsChoices.LeftHandedKey));
        Stop(run);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheLeftHandedLayoutSwapsTheSidesOfUndoAndHintAndBack(int width, int height)
    {
        var run = Start(width: width, height: height);
        var canvas = run.Game.Screens.Canvas;
        var undo = run.Game.Screens.Score!.UndoButton.GetComponent<UiRect>()!;
        // Looked up by name through the column that holds it, so renaming either object breaks
        // this test.
        var hint = run.Game.UIManager.gameScreen!.FindChild("HintColumn")!.FindChild("HintButton")!.GetComponent<UiRect>()!;
        UiBox undoBefore = canvas.ToScreen(undo.Box), hintBefore = canvas.ToScreen(hint.Box);
        // Fixes the starting sides, UNDO left and HINT right, without which the swap below would
        // prove nothing.
        Assert.True(undoBefore.Center.X < width / 2f && hintBefore.Center.X > width / 2f);

        run.Choices.leftHandedToggle!.Press();
        run.Host.Step();
        UiBox undoLeft = canvas.ToScreen(undo.Box), hintLeft = canvas.ToScreen(hint.Box);
        Assert.True(undoLeft.Center.X > width / 2f, $"UNDO at {undoLeft}");
        Assert.True(hintLeft.Center.X < width / 2f, $"HINT at {hintLeft}");
        // The same distance from the other edge, at the same height.
        Assert.Equal(undoBefore.X, width - undoLeft.Right, 1);
        Assert.Equal(hintBefore.Y, hintLeft.Y, 1);
        Assert.False(undoLeft.Overlaps(hintLeft));

        run.Choices.leftHandedToggle.Press();
        run.Host.Step();
        // Compared without tolerance: switching back must restore the boxes exactly, with no drift
        // from the round trip.
        Assert.Equal(undoBefore, canvas.ToScreen(undo.Box));
        Assert.Equal(hintBefore, canvas.ToScreen(hint.Box));
        Stop(run);
    }

    [Fact]
    public void ReducedMotionStillsTheNudgeSpeedsTheGlidesAndStopsTheConfettiAndIsKept()
    {
        var run = Start();
        var camera = run.Host.Scene.FindComponent<MainCameraController>()!;
        var framing = run.Host.Scene.FindComponent<CameraFraming>()!;
        // Taken before the switch is pressed, as the normal values that the second run must return
        // to.
        float speed = camera.cameraSpeed, glide = framing.titleGlideSeconds;
        // Single demands that exactly one of the particle objects carries confetti, so the check
        // below cannot pass by looking at the wrong one.
        var confetti = run.Game.UIManager.UIParticles.Select(o => o.GetComponent<UiConfetti>()).Single(c => c is not null)!;

        run.Choices.reducedMotionToggle!.Press();
        Assert.True(run.Nudge.Still);
        // The camera's speed is multiplied, so its glides take less time; the title glide is given
        // in seconds and has to shrink instead.
        Assert.Equal(speed * SettingsChoices.ReducedGlideSpeedUp, camera.cameraSpeed, 3);
        Assert.True(framing.titleGlideSeconds < glide);
        Assert.False(confetti.Enabled);
        // Playing a pulse directly shows that the nudge itself ignores it, whatever the haptics
        // switch says.
        run.Nudge.Play(HapticPulse.MediumImpact, false);
        Assert.False(run.Nudge.IsActive);
        Stop(run);

        var again = Start();
        Assert.True(again.Choices.ReducedMotion && again.Nudge.Still);
        again.Choices.reducedMotionToggle!.Press();
        // Switching it off in a run that began with it on must give the normal speed of the first
        // run, which fails if the scaled speed was taken as the normal one.
        Assert.Equal(speed, again.Host.Scene.FindComponent<MainCameraController>()!.cameraSpeed, 3);
        Assert.Equal(glide, again.Host.Scene.FindComponent<CameraFraming>()!.titleGlideSeconds, 3);
        again.Nudge.Play(HapticPulse.MediumImpact, false);
        Assert.True(again.Nudge.IsActive);
        // The choice is stored as 0 and the key is not removed; a missing key would give -1.
        Assert.Equal(0, new FileSettingsStore(_dir.SettingsFile).GetInt(VisualSettings.ReducedMotionKey, -1));
        Stop(again);
    }

    [Fact]
    public void FullScreenAndHighContrastAreKeptAcrossARestart()
    {
        var run = Start();
        // Remembered to show that the counter rises when settings change, by whatever amount.
        int version = run.Choices.Version;
        run.Choices.fullScreenToggle!.Press();
        // Set through the method, while full screen is set by pressing its switch, so both ways of
        // changing a setting are tested for being kept.
        run.Choices.SetHighContrast(true);
        Assert.True(run.Choices.Version > version);
        // Read through the store without going through SettingsChoices, as other code would do it.
        Assert.True(VisualSettings.Read(run.Host.Scene.Services.Get<ISettingsStore>()!).HighContrast);
        Stop(run);
        var again = Start();
        Assert.True(again.Choices.FullScreen && again.Choices.fullScreenToggle!.isOn);
        Assert.True(again.Choices.HighContrast && again.Choices.highContrastToggle!.isOn);
        // F11 in the window turns it off through the same setting, and the switch follows.
        again.Choices.SetFullScreen(false);
        Assert.False(again.Choices.fullScreenToggle.isOn);
        // Turning it off is stored as 0, told apart from a missing key by the fallback of -1.
        Assert.Equal(0, new FileSettingsStore(_dir.SettingsFile).GetInt(SettingsChoices.FullScreenKey, -1));
        Stop(again);
    }
}
