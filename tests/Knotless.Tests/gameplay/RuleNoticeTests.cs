namespace Knotless.Tests.Gameplay;

/// <summary>The notices of refused moves name each colour by its own emblem, the fifth colour's star included.</summary>
public sealed class RuleNoticeTests
{
    [Theory]
    [InlineData(CustomEnums.COLORTAGS.Color1, "CIRCLE")]
    [InlineData(CustomEnums.COLORTAGS.Color2, "TRIANGLE")]
    [InlineData(CustomEnums.COLORTAGS.Color3, "SQUARE")]
    [InlineData(CustomEnums.COLORTAGS.Color4, "DIAMOND")]
    [InlineData(CustomEnums.COLORTAGS.Color5, "STAR")]
    public void ALockedHandleNamesTheEmblemOfItsKey(CustomEnums.COLORTAGS key, string emblem)
    {
        Assert.Equal(emblem, RuleNames.Emblem(key));
        var refusal = new RuleRefusal(RuleKind.Locked, null!, key, true);
        Assert.Equal("LOCKED: FREE THE " + emblem + " ROPE FIRST", refusal.Text);
    }
}
