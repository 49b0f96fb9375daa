namespace Knotless.Tests.Themes;

/// <summary>
/// A theme's id is what the settings store keeps, so a theme may never move to another id: a stored "owned" bit or
/// choice would then mean another theme. The table pins each id to its theme; a new theme adds a row.
/// </summary>
public sealed class ThemeCatalogTests
{
    [Theory]
    [InlineData(0, "Lagoon", 0)]
    [InlineData(1, "Harbour", 150)]
    [InlineData(2, "Sunset", 250)]
    [InlineData(3, "Jungle", 350)]
    [InlineData(4, "Arctic", 450)]
    [InlineData(5, "Moonlight", 600)]
    public void EachIdKeepsItsTheme(int id, string name, int price)
    {
        var theme = ThemeCatalog.Get(id);
        Assert.Equal(id, theme.Id);
        Assert.Equal(name, theme.Name);
        Assert.Equal(price, theme.Price);
    }

    [Fact]
    public void IdsAreDistinctFitTheOwnedMaskAndTheFirstThemeIsTheFreeDefault()
    {
        var all = ThemeCatalog.All;
        Assert.Equal(0, all[0].Id);
        Assert.Equal(0, all[0].Price);
        Assert.Same(SceneStyle.Default, all[0].Style);
        Assert.Equal(all.Count, all.Select(t => t.Id).Distinct().Count());
        Assert.All(all, t => Assert.InRange(t.Id, 0, 30));
        Assert.All(all.Skip(1), t => Assert.True(t.Price > 0, $"{t.Name} is free"));
        // Every theme is a look of its own, down to its pair of rope pattern and post style.
        Assert.Equal(all.Count, all.Select(t => (t.Style.Ropes, t.Style.Posts)).Distinct().Count());
    }
}
