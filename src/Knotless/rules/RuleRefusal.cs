using Knotless.Engine;

/// <summary>A move the island's rules refused (or a rope they held back): which rule, the object it concerns (the
/// handle, the anchor or the rope) and the colour that must be freed first (<see cref="HasColor"/> false for an
/// anchor closed for good).</summary>
public readonly record struct RuleRefusal(RuleKind Kind, SceneObject Target, CustomEnums.COLORTAGS Color, bool HasColor)
{
    /// <summary>What the game says about it, naming colours by their emblems so every player can tell them.</summary>
    public string Text => Kind switch
    {
        RuleKind.Locked => "LOCKED: FREE THE " + RuleNames.Emblem(Color) + " ROPE FIRST",
        RuleKind.Closed when HasColor => "CLOSED UNTIL THE " + RuleNames.Emblem(Color) + " ROPE IS FREE",
        RuleKind.Closed => "CLOSED: NO ROPE MAY LAND HERE",
        _ => "IN ORDER: THE " + RuleNames.Emblem(Color) + " ROPE LEAVES FIRST",
    };
}
