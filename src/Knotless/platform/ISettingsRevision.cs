/// <summary>A settings store that counts its changes, so a reader can keep what it read until the count moves
/// instead of looking keys up every frame.</summary>
public interface ISettingsRevision
{
    /// <summary>Grows whenever a value of the store changes.</summary>
    int Revision { get; }
}
