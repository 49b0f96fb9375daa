/*
 * Carries tutorial positions and step signals to subscribers such as TutorialManager through
 * static events, which keep their handlers until those unsubscribe or ClearHandlers runs.
 */
namespace Tutorial;

/// <summary>Events between the anchors, the drag control and the tutorial guide. Same rules as <see cref="EventManager"/>.</summary>
public static partial class TutorialEvents
{
    public delegate void NextTutorialStep();
    public delegate void SetTutorialStartPoint(Vec3 startPointPosition);
    public delegate void SetTutorialEndPoint(Vec3 endPointPosition);

    public static event NextTutorialStep? NextTutorialStepEvent;
    public static event SetTutorialStartPoint? SetTutorialStartPointEvent;
    public static event SetTutorialEndPoint? SetTutorialEndPointEvent;

    /// <summary>
    /// Handlers run before this returns; with none subscribed the step is lost, not queued.
    /// </summary>
    public static void OnNextTutorialStep() => NextTutorialStepEvent?.Invoke();
    public static void OnSetTutorialStartPoint(Vec3 startPointPosition) => SetTutorialStartPointEvent?.Invoke(startPointPosition);
    /// <summary>
    /// TutorialManager only stores this position, whereas a start point also moves its pointer.
    /// </summary>
    public static void OnSetTutorialEndPoint(Vec3 endPointPosition) => SetTutorialEndPointEvent?.Invoke(endPointPosition);
}
