using Knotless.Engine;

// The recorded form of every event of the hub: the handler is added to the calling flow's hubs and recorded in the
// owner, whose UnsubscribeAll takes it off again. A new event of the hub gets its form here.
public sealed partial class DevelopmentEvents
{
    /// <summary>Adds <paramref name="handler"/> to <see cref="SendParticlesEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeSendParticles(Subscriptions owner, SendParticles handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.SendParticlesEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="GetParticlesEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeGetParticles(Subscriptions owner, GetRopeParticles handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.GetParticlesEvent, handler);

    /// <summary>Adds <paramref name="handler"/> to <see cref="DevelopmentModeEvent"/> and records it in <paramref name="owner"/>.</summary>
    public static void SubscribeDevelopmentMode(Subscriptions owner, DevelopmentMode handler) =>
        EventTable.Current.Subscribe(owner, HubSlots.DevelopmentModeEvent, handler);
}
