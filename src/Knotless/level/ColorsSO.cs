using Knotless.Engine;

/// <summary>A palette: turns colour tags into display colours.</summary>
public sealed class ColorsSO : DataAsset
{
    public List<MyColor> MyColors = new();

    /// <summary>The colour of a tag: the last matching entry wins; white when no entry has the tag.</summary>
    public Rgba Lookup(CustomEnums.COLORTAGS tag)
    {
        var c = Rgba.White;
        for (int i = 0; i < MyColors.Count; i++) if (MyColors[i].colorTag == tag) c = MyColors[i].color;
        return c;
    }
}
