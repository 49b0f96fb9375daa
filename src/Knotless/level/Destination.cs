using Knotless.Engine;

/// <summary>A spot on an island where one meeple of the spot's colour can stand.</summary>
public sealed class Destination : Component
{
    public CustomEnums.COLORTAGS color;
    /// <summary>The spot is taken or reserved.</summary>
    public bool isDestinationOccupied;

    public CustomEnums.COLORTAGS Color { get => color; set => color = value; }

    /// <summary>The first child of <paramref name="spotParent"/>, in child order, whose spot has tag <paramref name="tag"/>
    /// and is not occupied; null when none qualifies. Changes no flag.</summary>
    public static SceneObject? SelectSpot(SceneObject? spotParent, CustomEnums.COLORTAGS tag)
    {
        if (spotParent is null) return null;
        var children = spotParent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var d = children[i].GetComponent<Destination>();
            if (d is not null && d.color == tag && !d.isDestinationOccupied) return children[i];
        }
        return null;
    }
}
