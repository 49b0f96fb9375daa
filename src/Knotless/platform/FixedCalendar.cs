/// <summary>A calendar that says what it is told: tests, scripted runs and <c>--daily</c> give the day, and a test
/// moves it on to see a new day come.</summary>
public sealed class FixedCalendar(DateOnly today) : ICalendar
{
    /// <summary>The day it is; set it to move the calendar.</summary>
    public DateOnly Today { get; set; } = today;
}
