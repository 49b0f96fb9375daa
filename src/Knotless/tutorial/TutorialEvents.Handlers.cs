namespace Tutorial;

// Every event of the hub is listed here by hand, so clearing and counting handlers needs no reflection and works
// in a trimmed, ahead-of-time compiled build. A new event of the hub must be added to both lists.
public static partial class TutorialEvents
{
    /// <summary>Removes every handler from every event of this hub.</summary>
    internal static void ClearHandlers()
    {
        NextTutorialStepEvent = null;
        SetTutorialStartPointEvent = null;
        SetTutorialEndPointEvent = null;
    }

    /// <summary>The number of handlers subscribed to the events of this hub.</summary>
    internal static int CountHandlers()
    {
        int n = 0;
        n += EventHubs.Count(NextTutorialStepEvent);
        n += EventHubs.Count(SetTutorialStartPointEvent);
        n += EventHubs.Count(SetTutorialEndPointEvent);
        return n;
    }
}
