using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>
/// The rows of the settings card beside the sound and haptics switches: the sound effects volume as a slider under
/// SOUND, then FULL SCREEN, REDUCED MOTION, HIGH CONTRAST (the ropes) and LEFT-HANDED switches, bound to a
/// <see cref="SettingsChoices"/> on the controller object. Every row is one pressable widget, so the arrows and
/// Enter walk the card from top to bottom (Left and Right move the slider).
/// </summary>
public static class SettingsRows
{
    /// <summary>Distance between the tops of two rows, in reference units.</summary>
    public const float RowStep = 120f;
    /// <summary>Tops of the rows on the card, in reference units from its top edge.</summary>
    public const float SoundTop = 150f, VolumeTop = SoundTop + RowStep, HapticsTop = VolumeTop + RowStep,
        FullScreenTop = HapticsTop + RowStep, ReducedMotionTop = FullScreenTop + RowStep,
        HighContrastTop = ReducedMotionTop + RowStep, LeftHandedTop = HighContrastTop + RowStep;
    /// <summary>Top of the CONTROLS button, below the last row.</summary>
    public const float ControlsTop = LeftHandedTop + 140f;
    /// <summary>Height of the card that holds them all.</summary>
    public const float CardHeight = ControlsTop + 170f;

    /// <summary>Adds the rows to the settings card of <paramref name="screens"/>, and a <see cref="SettingsChoices"/>
    /// bound to them to the controller object of its manager, which it returns. The left-handed layout moves
    /// <paramref name="undoButton"/> and the hint button's column (found under the in-level screen) to the other
    /// side.</summary>
    public static SettingsChoices Build(GameScreens screens, UiButton? undoButton)
    {
        var manager = screens.Manager;
        var choices = manager.SceneObject.AddComponent<SettingsChoices>();
        var card = screens.SettingsCard ?? throw new InvalidOperationException("The settings card is built before its rows.");

        var volumeRow = Ui.Node(card, "Volume", r => r.At(new Vec2(0.5f, 0), new Vec2(0, VolumeTop), new Vec2(700, 150), new Vec2(0.5f, 0)));
        var volumeText = Ui.Text(volumeRow, "Label", "VOLUME", 48, GameScreens.TextDark, r => r.At(new Vec2(0, 0.5f), new Vec2(150, 0), new Vec2(180, 90), new Vec2(0, 0.5f)));
        volumeText.Align = UiTextAlign.Left;
        // The bar under the switches above and below it, so Up and Down from them reach it.
        var bar = Ui.Node(volumeRow, "VolumeSlider", r => r.At(new Vec2(1, 0.5f), new Vec2(-20, 0), new Vec2(230, 40), new Vec2(1, 0.5f)));
        var slider = bar.AddComponent<UiSlider>();
        slider.MinValue = 0f;
        slider.MaxValue = 100f;
        slider.ShowKnob = true;
        slider.RaycastTarget = true;
        slider.BackgroundColor = new Rgba(0.62f, 0.64f, 0.70f, 1f);
        slider.FillColor = GameScreens.Blue;
        var drag = bar.AddComponent<UiDragSlider>();
        // The bar is thin; a taller box around it catches presses and drags as well.
        var grip = Ui.Image(bar, "Grip", UiPicture.Box, new Rgba(0f, 0f, 0f, 0f), r => r.Fill(-30, -30, -30, -30));
        grip.RaycastTarget = true;
        var volumeValue = Ui.Text(volumeRow, "Value", SettingsChoices.VolumeText(SettingsChoices.DefaultVolume), 48, GameScreens.TextDark,
            r => r.At(new Vec2(0, 0.5f), new Vec2(335, 0), new Vec2(75, 90), new Vec2(0, 0.5f)));
        volumeValue.Align = UiTextAlign.Right;
        choices.volumeSlider = drag;
        choices.volumeLabel = volumeValue;

        choices.fullScreenToggle = SwitchRow(card, "FullScreen", "FULL SCREEN", FullScreenTop);
        choices.reducedMotionToggle = SwitchRow(card, "ReducedMotion", "REDUCED MOTION", ReducedMotionTop);
        choices.highContrastToggle = SwitchRow(card, "HighContrast", "HIGH CONTRAST", HighContrastTop);
        choices.leftHandedToggle = SwitchRow(card, "LeftHanded", "LEFT-HANDED", LeftHandedTop);

        if (undoButton?.GetComponent<UiRect>() is { } undo) choices.mirrored.Add(undo);
        if (manager.gameScreen?.FindChild("HintColumn") is { } hints)
            for (int i = 0; i < hints.ChildCount; i++)
            {
                var child = hints.GetChild(i);
                if (child.Name == "HintRefusal")
                    for (int j = 0; j < child.ChildCount; j++) AddRect(choices, child.GetChild(j));
                else AddRect(choices, child);
            }
        foreach (var o in manager.UIParticles)
            if (o.GetComponent<UiConfetti>() is { } confetti) choices.confetti = confetti;
        return choices;
    }

    static void AddRect(SettingsChoices choices, SceneObject o)
    {
        if (o.GetComponent<UiRect>() is { } rect) choices.mirrored.Add(rect);
    }

    /// <summary>A row with a label at the left and a switch at the right.</summary>
    static UiToggle SwitchRow(SceneObject card, string name, string label, float top)
    {
        var row = Ui.Node(card, name, r => r.At(new Vec2(0.5f, 0), new Vec2(0, top), new Vec2(700, 150), new Vec2(0.5f, 0)));
        var text = Ui.Text(row, "Label", label, 52, GameScreens.TextDark, r => r.At(new Vec2(0, 0.5f), new Vec2(10, 0), new Vec2(470, 90), new Vec2(0, 0.5f)));
        text.Align = UiTextAlign.Left;
        var toggle = Ui.Node(row, "Toggle", r => r.At(new Vec2(1, 0.5f), new Vec2(-10, 0), new Vec2(200, 104), new Vec2(1, 0.5f))).AddComponent<UiToggle>();
        toggle.isOn = false;
        toggle.RaycastTarget = true;
        return toggle;
    }
}
