using Knotless.Engine;

/// <summary>An authored list of islands and meeples; announces itself before its first frame. Nothing reads it.</summary>
public sealed class LevelData : Component
{
    public List<SceneObject> islands = new();
    public List<MeepleControll> meeples = new();

    protected internal override void Start() => EventManager.OnRegisterLevelData(this);
}
