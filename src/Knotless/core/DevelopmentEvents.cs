/*
 * Lets development tools signal each other without holding references: adding to an event stores
 * the handler in that event's slot of the calling flow's EventTable, and the matching On method
 * reads the slot, casts it back to the delegate type and invokes it, doing nothing when the slot
 * is empty.
 */
using Knotless.Engine;

/// <summary>Events of the development mode: rope-shape capture and the mode switch. Same rules as <see cref="EventManager"/>.</summary>
public sealed partial class DevelopmentEvents : Component
{
    public delegate void SendParticles();
    public delegate void GetRopeParticles(SceneObject rope);
    public delegate void DevelopmentMode(bool developmentModeOn);

    public static event SendParticles? SendParticlesEvent
    {
        add => EventTable.Current.Add(HubSlots.SendParticlesEvent, value);
        remove => EventTable.Current.Remove(HubSlots.SendParticlesEvent, value);
    }

    /// <summary>
    /// Delegate and raise method say GetRopeParticles while event and slot say GetParticles, so
    /// both accessors, the raise and the recorded form must keep naming this one slot to stay
    /// connected.
    /// </summary>
    public static event GetRopeParticles? GetParticlesEvent
    {
        add => EventTable.Current.Add(HubSlots.GetParticlesEvent, value);
        remove => EventTable.Current.Remove(HubSlots.GetParticlesEvent, value);
    }

    public static event DevelopmentMode? DevelopmentModeEvent
    {
        add => EventTable.Current.Add(HubSlots.DevelopmentModeEvent, value);
        remove => EventTable.Current.Remove(HubSlots.DevelopmentModeEvent, value);
    }

    public static void OnSendParticles() => ((SendParticles?)EventTable.Current.Handlers(HubSlots.SendParticlesEvent))?.Invoke();
    public static void OnGetRopeParticles(SceneObject rope) => ((GetRopeParticles?)EventTable.Current.Handlers(HubSlots.GetParticlesEvent))?.Invoke(rope);
    public static void OnDevelopmentMode(bool developmentModeOn) => ((DevelopmentMode?)EventTable.Current.Handlers(HubSlots.DevelopmentModeEvent))?.Invoke(developmentModeOn);
}
