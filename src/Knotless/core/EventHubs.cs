using System.Reflection;

/// <summary>Operations over all four event hubs at once.</summary>
public static class EventHubs
{
    static readonly Type[] Hubs = { typeof(EventManager), typeof(Tutorial.TutorialEvents), typeof(DevelopmentEvents), typeof(DebugEvents) };

    /// <summary>Removes every handler from every event of every hub (used between tests and on a host restart).</summary>
    public static void ResetAll()
    {
        foreach (var hub in Hubs)
            foreach (var f in EventFields(hub)) f.SetValue(null, null);
    }

    /// <summary>Total number of handlers subscribed across all hubs (for leak checks in tests).</summary>
    public static int HandlerCount()
    {
        int n = 0;
        foreach (var hub in Hubs)
            foreach (var f in EventFields(hub))
                if (f.GetValue(null) is Delegate d) n += d.GetInvocationList().Length;
        return n;
    }

    /// <summary>The backing fields of the hub's static events (a field named like its event); other static
    /// delegate fields of a hub are left alone.</summary>
    static IEnumerable<FieldInfo> EventFields(Type hub)
    {
        const BindingFlags Flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var f in hub.GetFields(Flags))
            if (typeof(Delegate).IsAssignableFrom(f.FieldType) && hub.GetEvent(f.Name, Flags) is not null) yield return f;
    }
}
