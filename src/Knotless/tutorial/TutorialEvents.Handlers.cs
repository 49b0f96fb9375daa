using Knotless.Engine;

namespace Tutorial;

// The recorded form of every event of the hub: the handler is added to the calling flow's hubs and recorded in the
// owner, whose UnsubscribeAll takes it off again. A new event of the hub gets its form here.
public static partial class TutorialEvents
{
    /// <summary>Adds <paramref name="handler"/> to <see cref="NextTutorialStepEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeNextTutorialStep(Subscriptions owner, NextTutorialStep handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.NextTutorialStepEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="SetTutorialStartPointEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeSetTutorialStartPoint(Subscriptions owner, SetTutorialStartPoint handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.SetTutorialStartPointEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="SetTutorialEndPointEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeSetTutorialEndPoint(Subscriptions owner, SetTutorialEndPoint handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.SetTutorialEndPointEvent, handler);
}
