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
    /// <summary>Ropes of this island whose start handle is locked until every rope of the key colour is freed;
    /// null (the field absent from the file) for none.</summary>
    public List<HandleLock>? locks;
    /// <summary>Start anchors (of the row the handles rest on) where no handle may land, each closed for good or
    /// until the ropes of a colour are freed; null for none.</summary>
    public List<ClosedAnchor>? closedAnchors;
    /// <summary>The colours whose meeples leave this island, in the order they must leave: a rope of a later colour
    /// is freed only once every rope of the earlier colours is; null for no order.</summary>
    public List<CustomEnums.COLORTAGS>? releaseOrder;

    /// <summary>True when the island carries any rule.</summary>
    public bool HasRules => locks is { Count: > 0 } || closedAnchors is { Count: > 0 } || releaseOrder is { Count: > 0 };
}

/// <summary>A locked start handle: the rope at <see cref="rope"/> of the island's ropes may be lifted only once
/// every rope of colour <see cref="key"/> on the island is freed.</summary>
public sealed class HandleLock
{
    public int rope;
    public CustomEnums.COLORTAGS key;
}

/// <summary>A closed start anchor: no handle may land on anchor <see cref="anchor"/> of the start row, for good
/// when <see cref="opensWith"/> is null, otherwise until every rope of that colour on the island is freed.</summary>
public sealed class ClosedAnchor
{
    public int anchor;
    public CustomEnums.COLORTAGS? opensWith;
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
