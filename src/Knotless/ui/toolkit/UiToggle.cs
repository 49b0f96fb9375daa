namespace Knotless.Engine.UI;

/// <summary>An on/off switch drawn as a rounded track with a knob. A press flips <see cref="isOn"/> and calls the
/// bound operation with the toggle itself. <see cref="targetGraphic"/> is the graphic the toggle tints.</summary>
public sealed class UiToggle : UiGraphic, IUiPressable
{
    public bool isOn = true;
    public UiGraphic? targetGraphic;
    public Action<UiToggle>? onValueChanged;
    public bool interactable = true;
    public Rgba OnColor = new(0.30f, 0.80f, 0.45f, 1f);
    public Rgba OffColor = new(0.62f, 0.64f, 0.70f, 1f);

    public bool Interactable => interactable;

    public void Press()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        isOn = !isOn;
        onValueChanged?.Invoke(this);
    }
}
