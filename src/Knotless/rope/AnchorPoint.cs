using Knotless.Engine;

/// <summary>An anchor a rope handle can rest on: whether a handle rests on it, whether it belongs to the active
/// island, and whether it is the tutorial's start or end point.</summary>
public sealed class AnchorPoint : Component
{
    public bool isOccupied;
    public bool isOnActiveIsland;
    public bool isInitialyTutorialStartPoint;
    public bool isTutorialStartPoint;
    public bool isTutorialEndPoint;

    public bool IsOccupied { get => isOccupied; set => isOccupied = value; }
    public bool IsOnActiveIsland { get => isOnActiveIsland; set => isOnActiveIsland = value; }
    public bool IsTutorialStartPoint { get => isTutorialStartPoint; set => isTutorialStartPoint = value; }
    public bool IsTutorialEndPoint { get => isTutorialEndPoint; set => isTutorialEndPoint = value; }

    protected internal override void OnEnable() => EventManager.SubscribeResetGame(Subscriptions, ResetAnchor);
    protected internal override void OnDisable() => UnsubscribeAll();

    /// <summary>Frees the anchor and restores its tutorial start mark to its level-start value.</summary>
    public void ResetAnchor()
    {
        isOccupied = false;
        isTutorialStartPoint = isInitialyTutorialStartPoint;
    }

    /// <summary>Announces this anchor as the tutorial start point and marks it for the rest of the level.</summary>
    public void SetAsStartTutorialStartPoint()
    {
        Tutorial.TutorialEvents.OnSetTutorialStartPoint(SceneObject.Position);
        isInitialyTutorialStartPoint = true;
        isTutorialStartPoint = true;
    }

    /// <summary>Announces this anchor as the tutorial end point and marks it for its lifetime.</summary>
    public void SetAsTutorialEndPoint()
    {
        Tutorial.TutorialEvents.OnSetTutorialEndPoint(SceneObject.Position);
        isTutorialEndPoint = true;
    }
}
