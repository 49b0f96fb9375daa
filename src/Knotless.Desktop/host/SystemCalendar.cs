namespace Knotless.Desktop.Host;

/// <summary>The player's local date, read from the computer's clock each time the game asks.</summary>
public sealed class SystemCalendar : ICalendar
{
    public DateOnly Today => DateOnly.FromDateTime(DateTime.Now);
}
