using System.Text.Json.Serialization;

// File shapes of the game's data files. Field names are the record field names, so level authors and tools share
// one format. Colours and colour tags travel as text and are checked before they are turned into records.

/// <summary>A level file: one level record.</summary>
internal sealed class LevelFileDto
{
    public LevelDto? level { get; set; }
}

internal sealed class LevelDto
{
    public string? LevelID { get; set; }
    public bool isTutorialLevel { get; set; }
    public int tutorialStartAnchor { get; set; }
    public int tutorialEndAnchor { get; set; }
    public int? anchorsPerRow { get; set; }
    public string? groundColor { get; set; }
    public string? bottomColor { get; set; }
    public List<IslandDto>? islands { get; set; }
}

internal sealed class IslandDto
{
    public List<RopeDto>? ropes { get; set; }
    public List<MeepleDto>? meeples { get; set; }
    public List<string?>? destinations { get; set; }
    public List<LockDto>? locks { get; set; }
    public List<ClosedAnchorDto>? closedAnchors { get; set; }
    public List<string?>? releaseOrder { get; set; }
}

internal sealed class LockDto
{
    public int rope { get; set; }
    public string? key { get; set; }
}

internal sealed class ClosedAnchorDto
{
    public int anchor { get; set; }
    public string? opensWith { get; set; }
}

internal sealed class RopeDto
{
    public string? id { get; set; }
    public string? color { get; set; }
    public int startHandle { get; set; }
    public int endHandle { get; set; }
}

internal sealed class MeepleDto
{
    public string? colorTag { get; set; }
    public string? currentIsland { get; set; }
}

/// <summary>The palette file.</summary>
internal sealed class PaletteFileDto
{
    public List<PaletteEntryDto>? MyColors { get; set; }
}

internal sealed class PaletteEntryDto
{
    public string? colorTag { get; set; }
    public string? color { get; set; }
}

/// <summary>The rope-shape file: one record per rope ID, each position as [x, y, z].</summary>
internal sealed class RopeShapesFileDto
{
    public List<RopeShapeDto>? ropePositions { get; set; }
}

internal sealed class RopeShapeDto
{
    public string? ropeID { get; set; }
    public List<float[]>? particlePositions { get; set; }
}

[JsonSourceGenerationOptions(
    WriteIndented = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(LevelFileDto))]
[JsonSerializable(typeof(PaletteFileDto))]
[JsonSerializable(typeof(RopeShapesFileDto))]
[JsonSerializable(typeof(string))]
internal sealed partial class ContentJsonContext : JsonSerializerContext
{
}
