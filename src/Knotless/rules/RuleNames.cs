/// <summary>Names of the colours by their emblems (circle, triangle, square, diamond, star), the way the rule notices
/// name them: the emblem is the same in every palette and for colour-blind players.</summary>
public static class RuleNames
{
    /// <summary>The emblem's name of colour <paramref name="color"/>, in capitals.</summary>
    public static string Emblem(CustomEnums.COLORTAGS color) => color switch
    {
        CustomEnums.COLORTAGS.Color1 => "CIRCLE",
        CustomEnums.COLORTAGS.Color2 => "TRIANGLE",
        CustomEnums.COLORTAGS.Color3 => "SQUARE",
        CustomEnums.COLORTAGS.Color4 => "DIAMOND",
        _ => "STAR",
    };
}
