using Knotless.Engine;

/// <summary>Carries debug messages to the on-screen console. The static hub follows the rules of
/// <see cref="EventManager"/>; the instance part (the console itself) lives with the development tools.</summary>
public sealed partial class DebugEvents : Component
{
    public delegate void DebugAction(string message);

    public static event DebugAction? DebugActionEvent
    {
        add => EventTable.Current.Add(HubSlots.DebugActionEvent, value);
        remove => EventTable.Current.Remove(HubSlots.DebugActionEvent, value);
    }

    public static void OnDebugAction(string message) => ((DebugAction?)EventTable.Current.Handlers(HubSlots.DebugActionEvent))?.Invoke(message);
}
