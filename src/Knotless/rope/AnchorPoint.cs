using Knotless.Engine;

/// <summary>An anchor a rope handle can rest on.</summary>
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

    // TODO(game core): behaviour.
    public void ResetAnchor() { }
    public void SetAsStartTutorialStartPoint() { }
    public void SetAsTutorialEndPoint() { }
}
