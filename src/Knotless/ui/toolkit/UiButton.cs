namespace Knotless.Engine.UI;

/// <summary>A button: a press on its object (or a graphic under it) calls the bound component operation.</summary>
public sealed class UiButton : Component, IUiPressable
{
    /// <summary>The bound operation, e.g. <c>uiManager.StartLevel</c>.</summary>
    public Action? onClick;

    public bool interactable = true;

    /// <summary>Called instead of <see cref="onClick"/> when the button is pressed while not interactable (a greyed
    /// button that says why it refuses); null for a button that ignores such presses.</summary>
    public Action? onRefused;

    public bool Interactable => interactable;

    /// <summary>Presses the button while it is not interactable: its <see cref="onRefused"/> runs.</summary>
    public void PressRefused()
    {
        if (interactable || !IsActiveAndEnabled) return;
        onRefused?.Invoke();
    }

    /// <summary>Counts presses (for hover and press feedback in the renderer).</summary>
    public int PressCount { get; private set; }

    public void Press()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        PressCount++;
        onClick?.Invoke();
    }
}
