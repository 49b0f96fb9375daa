namespace Knotless.Engine.UI;

/// <summary>A button: a press on its object (or a graphic under it) calls the bound component operation.</summary>
public sealed class UiButton : Component, IUiPressable
{
    /// <summary>The bound operation, e.g. <c>uiManager.StartLevel</c>.</summary>
    public Action? onClick;

    public bool interactable = true;

    public bool Interactable => interactable;

    /// <summary>Counts presses (for hover and press feedback in the renderer).</summary>
    public int PressCount { get; private set; }

    public void Press()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        PressCount++;
        onClick?.Invoke();
    }
}
