using Knotless.Engine;

/// <summary>How game components read the date: the scene's <see cref="ICalendar"/> service, or no date at all.</summary>
public static class CalendarAccess
{
    /// <summary>Today as the host's calendar says, or null when the host registered none.</summary>
    public static DateOnly? Today(Scene scene) => scene.Services.Get<ICalendar>()?.Today;
}
