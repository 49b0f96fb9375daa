/// <summary>What a press on a theme's buy button came to.</summary>
public enum ThemePurchase
{
    /// <summary>The coins were taken and the theme is owned and chosen.</summary>
    Bought,
    /// <summary>The theme was owned already: it is chosen, and nothing was paid.</summary>
    AlreadyOwned,
    /// <summary>The player has fewer coins than the price: nothing changed.</summary>
    TooFewCoins,
    /// <summary>No theme has that id: nothing changed.</summary>
    Unknown,
}
