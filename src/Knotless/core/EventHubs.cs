/// <summary>Operations over all four event hubs at once.</summary>
public static class EventHubs
{
    /// <summary>Removes every handler from every event of every hub (used between tests and on a host restart).</summary>
    public static void ResetAll()
    {
        EventManager.ClearHandlers();
        Tutorial.TutorialEvents.ClearHandlers();
        DevelopmentEvents.ClearHandlers();
        DebugEvents.ClearHandlers();
    }

    /// <summary>Total number of handlers subscribed across all hubs (for leak checks in tests).</summary>
    public static int HandlerCount() =>
        EventManager.CountHandlers() + Tutorial.TutorialEvents.CountHandlers()
        + DevelopmentEvents.CountHandlers() + DebugEvents.CountHandlers();

    /// <summary>The number of handlers in one event's list (0 for none).</summary>
    internal static int Count(Delegate? handlers) => handlers is null ? 0 : handlers.GetInvocationList().Length;
}
