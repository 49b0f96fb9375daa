/// <summary>The player's calendar day, given by the host. The game never reads the wall clock: a host registers one
/// on the scene (the desktop host the local date, tests and scripted runs a fixed day). A scene without one knows no
/// date, and its daily puzzle and daily reward stay off.</summary>
public interface ICalendar
{
    /// <summary>Today's date where the player is.</summary>
    DateOnly Today { get; }
}
