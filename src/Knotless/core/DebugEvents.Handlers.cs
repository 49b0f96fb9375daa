using Knotless.Engine;

// The recorded form of every event of the hub: the handler is added to the calling flow's hubs and recorded in the
// owner, whose UnsubscribeAll takes it off again. A new event of the hub gets its form here.
public sealed partial class DebugEvents
{
    /// <summary>Adds <paramref name="handler"/> to <see cref="DebugActionEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeDebugAction(Subscriptions owner, DebugAction handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.DebugActionEvent, handler);
}
