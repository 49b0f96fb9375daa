using LevelDesign;

/// <summary>The outcome of reading one level file: the level, or the one message that refuses it; plus warnings.</summary>
public sealed record LevelReadResult(string FileName, LevelDesignSO? Level, string? Error, IReadOnlyList<string> Warnings)
{
    public bool IsValid => Level is not null;

    internal static LevelReadResult Refused(string fileName, string error, IReadOnlyList<string>? warnings = null) =>
        new(fileName, null, error, warnings ?? Array.Empty<string>());
}
