using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>
/// The settings players expect beside the sound and haptics switches, each kept in the settings store and written
/// at once when changed: the sound effects volume (<see cref="SfxVolumeKey"/>, 0 to 100, missing: 100), full screen
/// (<see cref="FullScreenKey"/>; the window host applies it), reduced motion (<see cref="VisualSettings.ReducedMotionKey"/>:
/// no camera nudge, shorter camera glides, no confetti), high-contrast ropes (<see cref="VisualSettings.HighContrastKey"/>;
/// the renderer draws them) and the left-handed layout (<see cref="LeftHandedKey"/>: UNDO and HINT change sides). The
/// switches hold 1 or 0 (missing: off). A stored value the game cannot have written is read as the default with a
/// warning naming its key, and stays in the store until the player changes that setting. Sits on the shared
/// controller object after <see cref="RememberedSwitches"/>; the widgets and what they act on are set by
/// <see cref="SettingsRows.Build"/>.
/// </summary>
public sealed class SettingsChoices : Component
{
    public const string SfxVolumeKey = "sfxVolume";
    public const string FullScreenKey = "fullScreen";
    public const string LeftHandedKey = "leftHanded";
    /// <summary>The volume when none is stored.</summary>
    public const int DefaultVolume = 100;
    /// <summary>The sound played once a new volume is chosen.</summary>
    public const string SampleSound = "CoinCollected";
    /// <summary>Reduced motion: the camera glides this many times as fast, and the title framing's glide takes this
    /// share of its time.</summary>
    public const float ReducedGlideSpeedUp = 3f, ReducedTitleGlideShare = 0.3f;

    public UiDragSlider? volumeSlider;
    public UiText? volumeLabel;
    public UiToggle? fullScreenToggle, reducedMotionToggle, highContrastToggle, leftHandedToggle;
    /// <summary>The widgets that change sides in the left-handed layout (mirrored left to right in their parents).</summary>
    public readonly List<UiRect> mirrored = new();
    /// <summary>The celebration confetti, switched off by reduced motion.</summary>
    public UiConfetti? confetti;

    ISettingsStore? _store;
    bool _loaded, _mirroredNow;
    float _baseCameraSpeed = -1f, _baseTitleGlide = -1f;

    public int Volume { get; private set; } = DefaultVolume;
    public bool FullScreen { get; private set; }
    public bool ReducedMotion { get; private set; }
    public bool HighContrast { get; private set; }
    public bool LeftHanded { get; private set; }

    /// <summary>Grows by one on every change of a setting here (the host compares it per frame).</summary>
    public int Version { get; private set; }

    protected internal override void Start()
    {
        Load();
        Apply();
    }

    /// <summary>Reads every setting from the store (once) and fills the widgets.</summary>
    public void Load()
    {
        if (_loaded) return;
        _loaded = true;
        _store ??= SettingsStoreAccess.For(Scene);
        int v = _store.GetInt(SfxVolumeKey, DefaultVolume);
        if (v is < 0 or > 100)
        {
            Log.Warning($"Settings key '{SfxVolumeKey}' holds {v}, outside 0 to 100; the volume is {DefaultVolume}.");
            v = DefaultVolume;
        }
        Volume = v;
        FullScreen = ReadSwitch(FullScreenKey);
        ReducedMotion = ReadSwitch(VisualSettings.ReducedMotionKey);
        HighContrast = ReadSwitch(VisualSettings.HighContrastKey);
        LeftHanded = ReadSwitch(LeftHandedKey);
        if (volumeSlider is not null)
        {
            volumeSlider.SetValueWithoutNotify(Volume);
            volumeSlider.onValueChanged = value => ShowVolume((int)value, write: false);
            volumeSlider.onCommitted = value => SetVolume((int)value);
        }
        ShowVolume(Volume, write: false);
        Bind(fullScreenToggle, FullScreen, t => SetFullScreen(t.isOn));
        Bind(reducedMotionToggle, ReducedMotion, t => SetReducedMotion(t.isOn));
        Bind(highContrastToggle, HighContrast, t => SetHighContrast(t.isOn));
        Bind(leftHandedToggle, LeftHanded, t => SetLeftHanded(t.isOn));
    }

    static void Bind(UiToggle? toggle, bool on, Action<UiToggle> changed)
    {
        if (toggle is null) return;
        toggle.isOn = on;
        toggle.onValueChanged = changed;
    }

    bool ReadSwitch(string key)
    {
        int v = _store!.GetInt(key, 0);
        if (v is 0 or 1) return v == 1;
        Log.Warning($"Settings key '{key}' holds {v}; read as off.");
        return false;
    }

    /// <summary>Sets the sound effects volume (clamped to 0 to 100) and stores it.</summary>
    public void SetVolume(int volume)
    {
        Load();
        volume = Math.Clamp(volume, 0, 100);
        volumeSlider?.SetValueWithoutNotify(volume);
        bool changed = volume != Volume;
        ShowVolume(volume, write: true);
        // A sound at the new volume, so the player hears what was chosen.
        if (changed) EventManager.OnPlayAudio(SampleSound);
    }

    void ShowVolume(int volume, bool write)
    {
        if (volumeLabel is not null) volumeLabel.Text = VolumeText(volume);
        if (Scene.FindComponent<AudioManager>()?.audioSource is { } source) source.volume = volume / 100f;
        if (!write || volume == Volume) return;
        Volume = volume;
        Write(SfxVolumeKey, volume, DefaultVolume);
    }

    /// <summary>The volume as shown beside the slider.</summary>
    public static string VolumeText(int volume) => volume.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Full screen on or off (the switch, or F11 in the window); the host follows <see cref="FullScreen"/>.</summary>
    public void SetFullScreen(bool on)
    {
        Load();
        if (fullScreenToggle is not null) fullScreenToggle.isOn = on;
        if (on == FullScreen) return;
        FullScreen = on;
        Write(FullScreenKey, on ? 1 : 0, 0);
    }

    public void SetReducedMotion(bool on)
    {
        Load();
        if (reducedMotionToggle is not null) reducedMotionToggle.isOn = on;
        if (on == ReducedMotion) return;
        ReducedMotion = on;
        Write(VisualSettings.ReducedMotionKey, on ? 1 : 0, 0);
        Apply();
    }

    public void SetHighContrast(bool on)
    {
        Load();
        if (highContrastToggle is not null) highContrastToggle.isOn = on;
        if (on == HighContrast) return;
        HighContrast = on;
        Write(VisualSettings.HighContrastKey, on ? 1 : 0, 0);
    }

    public void SetLeftHanded(bool on)
    {
        Load();
        if (leftHandedToggle is not null) leftHandedToggle.isOn = on;
        if (on == LeftHanded) return;
        LeftHanded = on;
        Write(LeftHandedKey, on ? 1 : 0, 0);
        Apply();
    }

    void Write(string key, int value, int absent)
    {
        Version++;
        var store = _store ??= SettingsStoreAccess.For(Scene);
        // A fresh install's file stays unwritten until a setting leaves its default.
        if (store.HasKey(key) ? store.GetInt(key, absent) == value : value == absent) return;
        store.SetInt(key, value);
    }

    /// <summary>Makes the game follow reduced motion and the left-handed layout.</summary>
    void Apply()
    {
        if (Scene.Services.Get<IHaptics>() is CameraNudgeHaptics nudge) nudge.Still = ReducedMotion;
        if (confetti is not null) confetti.Enabled = !ReducedMotion;
        if (Scene.FindComponent<MainCameraController>() is { } camera)
        {
            if (_baseCameraSpeed < 0f) _baseCameraSpeed = camera.cameraSpeed;
            camera.cameraSpeed = _baseCameraSpeed * (ReducedMotion ? ReducedGlideSpeedUp : 1f);
        }
        if (Scene.FindComponent<CameraFraming>() is { } framing)
        {
            if (_baseTitleGlide < 0f) _baseTitleGlide = framing.titleGlideSeconds;
            framing.titleGlideSeconds = _baseTitleGlide * (ReducedMotion ? ReducedTitleGlideShare : 1f);
        }
        if (LeftHanded != _mirroredNow)
        {
            _mirroredNow = LeftHanded;
            foreach (var rect in mirrored) Mirror(rect);
        }
    }

    /// <summary>Mirrors a widget's placement left to right in its parent (twice gives it back).</summary>
    public static void Mirror(UiRect rect)
    {
        (float minX, float maxX) = (1f - rect.AnchorMax.X, 1f - rect.AnchorMin.X);
        rect.AnchorMin = new Vec2(minX, rect.AnchorMin.Y);
        rect.AnchorMax = new Vec2(maxX, rect.AnchorMax.Y);
        rect.Pivot = new Vec2(1f - rect.Pivot.X, rect.Pivot.Y);
        rect.AnchoredPosition = new Vec2(-rect.AnchoredPosition.X, rect.AnchoredPosition.Y);
        if (rect.GetComponent<UiText>() is { } text)
            text.Align = text.Align switch
            {
                UiTextAlign.Left => UiTextAlign.Right,
                UiTextAlign.Right => UiTextAlign.Left,
                _ => UiTextAlign.Center,
            };
    }
}
