using Knotless.Engine;

/// <summary>One palette entry: a colour tag and the colour it is shown in.</summary>
public sealed class MyColor
{
    public CustomEnums.COLORTAGS colorTag;
    public Rgba color = Rgba.White;

    public MyColor() { }

    public MyColor(CustomEnums.COLORTAGS colorTag, Rgba color)
    {
        this.colorTag = colorTag;
        this.color = color;
    }
}
