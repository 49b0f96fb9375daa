/*
 * Keeps the handlers of three tutorial events in slots of the current EventTable rather than in
 * static fields, so a raise reaches a handler only when both used the same table. TutorialManager
 * subscribes while enabled and moves its pointer as the On methods raise them.
 */
using Knotless.Engine;

namespace Tutorial;

/// <summary>Events between the anchors, the drag control and the tutorial guide. Same rules as <see cref="EventManager"/>.</summary>
public static partial class TutorialEvents
{
    public delegate void NextTutorialStep();
    public delegate void SetTutorialStartPoint(Vec3 startPointPosition);
    public delegate void SetTutorialEndPoint(Vec3 endPointPosition);

    public static event NextTutorialStep? NextTutorialStepEvent
    {
        add => EventTable.Current.Add(HubSlots.NextTutorialStepEvent, value);
        // The table is looked up on each call, so removal must run under the table the handler was
        // added to.
        remove => EventTable.Current.Remove(HubSlots.NextTutorialStepEvent, value);
    }

    public static event SetTutorialStartPoint? SetTutorialStartPointEvent
    {
        add => EventTable.Current.Add(HubSlots.SetTutorialStartPointEvent, value);
        remove => EventTable.Current.Remove(HubSlots.SetTutorialStartPointEvent, value);
    }

    public static event SetTutorialEndPoint? SetTutorialEndPointEvent
    {
        add => EventTable.Current.Add(HubSlots.SetTutorialEndPointEvent, value);
        remove => EventTable.Current.Remove(HubSlots.SetTutorialEndPointEvent, value);
    }

    /// <summary>
    /// The cast must name the slot's own delegate type; a null from Handlers makes the raise do
    /// nothing.
    /// </summary>
    public static void OnNextTutorialStep() => ((NextTutorialStep?)EventTable.Current.Handlers(HubSlots.NextTutorialStepEvent))?.Invoke();
    /// <summary>
    /// Invoke is synchronous: TutorialManager has stored the position before this returns.
    /// </summary>
    public static void OnSetTutorialStartPoint(Vec3 startPointPosition) => ((SetTutorialStartPoint?)EventTable.Current.Handlers(HubSlots.SetTutorialStartPointEvent))?.Invoke(startPointPosition);
    public static void OnSetTutorialEndPoint(Vec3 endPointPosition) => ((SetTutorialEndPoint?)EventTable.Current.Handlers(HubSlots.SetTutorialEndPointEvent))?.Invoke(endPointPosition);
}
