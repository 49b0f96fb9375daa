namespace Knotless.Engine;

/// <summary>An authored data record loaded with the scene; the game reads it and may change it in memory.</summary>
public abstract class DataAsset
{
    /// <summary>Where the record was loaded from (a file path, or a name for records built in code).</summary>
    public string Source { get; set; } = "";
}
