using Knotless.Engine;

/// <summary>Shows the development labels and buttons only while the level flow controller is in development mode.</summary>
public sealed class DevelopmentWidgets : Component
{
    public GameManager? gameManager;
    public SceneObject? widgets;

    protected internal override void Start() => Apply();

    protected internal override void LateUpdate() => Apply();

    void Apply()
    {
        if (widgets is null) return;
        bool on = gameManager is not null && gameManager.developmentMode;
        if (widgets.ActiveSelf != on) widgets.SetActive(on);
    }
}
