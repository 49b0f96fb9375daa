using Knotless.Engine;

/// <summary>A button operation that hides one panel and shows another (the main menu's play button uses it to go
/// back to the start screen).</summary>
public sealed class PanelSwitch : Component
{
    public SceneObject? hide;
    public SceneObject? show;

    public void Switch()
    {
        hide?.SetActive(false);
        show?.SetActive(true);
    }
}
