using Knotless.Engine;

namespace LevelDesign;

/// <summary>One authored level.</summary>
public sealed class LevelDesignSO : DataAsset
{
    public Level level = new();
}

/// <summary>The content of a level: its islands from the start island to the last island.</summary>
public sealed class Level
{
    public string LevelID = "";
    public bool isTutorialLevel;
    public int tutorialStartAnchor;
    public int tutorialEndAnchor;
    /// <summary>Anchors in each row of this level's islands; 0 (the field absent from the file) keeps the templates'
    /// row. Islands of five ropes need a wider row than five anchors, so one anchor stays free.</summary>
    public int anchorsPerRow;
    public Rgba groundColor = Rgba.White;
    public Rgba bottomColor = Rgba.White;
    public List<Island> islands = new();
}

/// <summary>One island: the ropes arriving from the previous island and the meeples waiting on it.</summary>
public sealed class Island
{
    public List<Rope> ropes = new();
    public List<Meeple> meeples = new();
    /// <summary>Authoring field; the game does not read it.</summary>
    public List<string>? destinations;
}

/// <summary>A rope from a start anchor of the previous island to an end anchor of this island.</summary>
public sealed class Rope
{
    /// <summary>Overwritten by the builder with the generated rope ID.</summary>
    public string? id;
    public CustomEnums.COLORTAGS color;
    public int endHandle;
    public int startHandle;
}

/// <summary>A meeple waiting on an island when the level starts.</summary>
public sealed class Meeple
{
    public CustomEnums.COLORTAGS colorTag;
    /// <summary>Authoring field; the game does not read it.</summary>
    public string? currentIsland;
}
