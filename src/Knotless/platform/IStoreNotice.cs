/// <summary>A settings store that has something to tell the player (progress set aside, or not being saved).</summary>
public interface IStoreNotice
{
    /// <summary>The text to show, or null when all is well.</summary>
    string? PlayerNotice { get; }

    /// <summary>Grows whenever <see cref="PlayerNotice"/> changes, so a screen shows each new notice once.</summary>
    int NoticeVersion { get; }
}
