using Knotless.Engine;

/// <summary>Operations over all four event hubs at once. The hubs' handler lists belong to a scene (each scene has
/// its own <see cref="EventTable"/>); the static hubs reach the table current on the calling flow.</summary>
public static class EventHubs
{
    /// <summary>Removes every handler from the hubs current on this flow (used between tests and on a host restart);
    /// a flow with no hubs of its own gets fresh, empty ones. Other flows and other scenes are not touched.</summary>
    public static void ResetAll() => EventTable.ResetCurrent();

    /// <summary>Total number of handlers subscribed across all hubs of this flow (for leak checks in tests).</summary>
    public static int HandlerCount() => EventTable.Current.HandlerCount();
}
