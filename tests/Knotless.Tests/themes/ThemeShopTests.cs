using Knotless.Engine;
using Knotless.Engine.UI;
using Knotless.Tests.Progress;
using static Knotless.Tests.UI.UiTestKit;

namespace Knotless.Tests.Themes;

/// <summary>
/// Buying and choosing themes: coins are taken once and only when the player has them, the owned set and the
/// chosen theme outlive a restart, and stored values the game did not write fall back to the free theme with a
/// warning naming the key, costing no coins and losing no theme the store records.
/// </summary>
public sealed class ThemeShopTests : IDisposable
{
    readonly TempFolder _dir = new();

    public ThemeShopTests() => EventHubs.ResetAll();

    public void Dispose()
    {
        EventHubs.ResetAll();
        _dir.Dispose();
    }

    sealed class ShopRig(GameRig rig, ThemeShop shop, ThemeShopScreen screen)
    {
        public GameRig Rig { get; } = rig;
        public ThemeShop Shop { get; } = shop;
        public ThemeShopScreen Screen { get; } = screen;
    }

    ShopRig Start(Action<ISettingsStore>? prepare = null, float width = 540, float height = 960)
    {
        if (prepare is not null) prepare(new FileSettingsStore(_dir.SettingsFile));
        var rig = new GameRig(_dir.SettingsFile, width: width, height: height);
        var shop = rig.Controller.AddComponent<ThemeShop>();
        var ropes = PaletteFile.BuiltIn().MyColors.Select(c => c.color).ToList();
        var screen = ThemeShopScreen.Build(rig.Ui, shop, ropes);
        rig.Host.Step();
        // Past the loading cover of the first level.
        rig.Host.RunFor(1.05f);
        return new ShopRig(rig, shop, screen);
    }

    [Theory]
    // coins, owned mask, theme bought -> result, coins after, owned mask after, theme in use after
    [InlineData(200, 1, 1, ThemePurchase.Bought, 50, 3, 1)]
    [InlineData(150, 1, 1, ThemePurchase.Bought, 0, 3, 1)]          // exactly the price
    [InlineData(149, 1, 1, ThemePurchase.TooFewCoins, 149, 1, 0)]   // one short: nothing changes
    [InlineData(900, 3, 1, ThemePurchase.AlreadyOwned, 900, 3, 1)]  // owned: chosen, not paid again
    [InlineData(900, 1, 0, ThemePurchase.AlreadyOwned, 900, 1, 0)]  // the free theme is always owned
    [InlineData(900, 1, 31, ThemePurchase.Unknown, 900, 1, 0)]
    [InlineData(900, 1, -1, ThemePurchase.Unknown, 900, 1, 0)]
    public void BuyingTakesThePriceOnceAndOnlyWhenThePlayerHasIt(int coins, int owned, int id, ThemePurchase expected, int coinsAfter, int ownedAfter, int inUse)
    {
        var s = Start(store =>
        {
            store.SetInt(PlayerSO.CoinsKey, coins);
            store.SetInt(ThemeCatalog.OwnedKey, owned);
        });

        Assert.Equal(expected, s.Shop.Buy(id));

        Assert.Equal(coinsAfter, s.Rig.Player.playerInfo.playerCoins);
        Assert.Equal(coinsAfter, s.Rig.Store.GetInt(PlayerSO.CoinsKey));
        Assert.Equal(ownedAfter, s.Shop.OwnedMask);
        Assert.Equal(inUse, s.Shop.Selected.Id);
        Assert.Equal(inUse, s.Rig.Store.GetInt(ThemeCatalog.SelectedKey, 0));
    }

    [Fact]
    public void ABoughtThemeIsStillOwnedAndChosenAfterARestart()
    {
        var s = Start(store => store.SetInt(PlayerSO.CoinsKey, 400));
        Assert.Equal(ThemePurchase.Bought, s.Shop.Buy(2));
        s.Rig.Shutdown();
        EventHubs.ResetAll();

        var again = Start();
        Assert.Equal(2, again.Shop.Selected.Id);
        Assert.True(again.Shop.IsOwned(2));
        Assert.Equal(400 - ThemeCatalog.Get(2).Price, again.Rig.Player.playerInfo.playerCoins);
        // Going back to the free theme and restarting keeps the bought one owned.
        Assert.True(again.Shop.Choose(0));
        again.Rig.Shutdown();
        EventHubs.ResetAll();
        var third = Start();
        Assert.Equal(0, third.Shop.Selected.Id);
        Assert.True(third.Shop.IsOwned(2));
        Assert.Equal(ThemePurchase.AlreadyOwned, third.Shop.Buy(2));
        Assert.Equal(400 - ThemeCatalog.Get(2).Price, third.Rig.Player.playerInfo.playerCoins);
    }

    [Theory]
    // stored mask, stored theme -> owned mask read, theme in use, key warned about (null: none)
    [InlineData(-5, 1, 1, 0, "ownedThemes")]             // no set of themes: the free one alone
    [InlineData(1 | (1 << 20), 0, 1, 0, "ownedThemes")]  // a theme this version does not know
    [InlineData(7 | (1 << 29), 2, 7, 2, "ownedThemes")]  // the known ones are kept
    [InlineData(3, 99, 3, 0, "selectedTheme")]           // no such theme
    [InlineData(3, -2, 3, 0, "selectedTheme")]
    [InlineData(1, 2, 1, 0, "selectedTheme")]            // a theme not owned
    [InlineData(5, 2, 5, 2, null)]
    [InlineData(0, 0, 1, 0, null)]                       // the free theme is owned even when the mask forgets it
    public void StoredValuesTheGameDidNotWriteFallBackWithAWarningAndCostNothing(int mask, int selected, int ownedRead, int inUse, string? warnedKey)
    {
        var s = Start(store =>
        {
            store.SetInt(PlayerSO.CoinsKey, 77);
            store.SetInt(ThemeCatalog.OwnedKey, mask);
            store.SetInt(ThemeCatalog.SelectedKey, selected);
        });

        Assert.Equal(ownedRead, s.Shop.OwnedMask);
        Assert.Equal(inUse, s.Shop.Selected.Id);
        var warnings = s.Rig.Scene.Log.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.Contains("Theme", StringComparison.OrdinalIgnoreCase)).ToList();
        if (warnedKey is null) Assert.Empty(warnings);
        else Assert.Contains(warnings, e => e.Message.Contains($"'{warnedKey}'", StringComparison.Ordinal));
        Assert.Equal(77, s.Rig.Player.playerInfo.playerCoins);
        // Reading changes nothing stored.
        Assert.Equal(mask, s.Rig.Store.GetInt(ThemeCatalog.OwnedKey));
        Assert.Equal(selected, s.Rig.Store.GetInt(ThemeCatalog.SelectedKey));
    }

    [Fact]
    public void APurchaseKeepsTheBitsOfThemesThisVersionDoesNotKnow()
    {
        var s = Start(store =>
        {
            store.SetInt(PlayerSO.CoinsKey, 500);
            store.SetInt(ThemeCatalog.OwnedKey, 1 | (1 << 20));
        });
        Assert.Equal(ThemePurchase.Bought, s.Shop.Buy(1));
        Assert.Equal(1 | 2 | (1 << 20), s.Rig.Store.GetInt(ThemeCatalog.OwnedKey));
    }

    [Fact]
    public void TheShopsButtonsBuyChooseAndSayWhatIsMissing()
    {
        var s = Start(store => store.SetInt(PlayerSO.CoinsKey, 300));
        var canvas = s.Rig.Screens.Canvas;
        var shopButton = s.Rig.Ui.startScreen!.FindChild("Column")!.FindChild("ShopButton")!.GetComponent<UiButton>()!;
        Assert.True(Tap(canvas, shopButton));
        Assert.True(s.Screen.IsOpen);

        Assert.Equal("IN USE", s.Screen.ButtonText(0));
        Assert.False(s.Screen.ButtonOf(0).interactable);
        Assert.Equal("150", s.Screen.ButtonText(1));
        Assert.True(s.Screen.ButtonOf(1).interactable);
        Assert.False(s.Screen.ButtonOf(4).interactable);   // 450 coins: more than the player has

        // A press on a greyed price says what is missing and changes nothing.
        Assert.True(Tap(canvas, s.Screen.ButtonOf(4)));
        Assert.Equal(ThemeShopScreen.FewCoinsText(450, 300), s.Screen.message!.Text);
        Assert.True(Shown(s.Screen.message.SceneObject));
        Assert.Equal(300, s.Rig.Player.playerInfo.playerCoins);

        Assert.True(Tap(canvas, s.Screen.ButtonOf(1)));
        s.Rig.Host.Step();
        Assert.Equal(150, s.Rig.Player.playerInfo.playerCoins);
        Assert.Equal("IN USE", s.Screen.ButtonText(1));
        Assert.Equal("USE", s.Screen.ButtonText(0));
        Assert.False(s.Screen.ButtonOf(2).interactable);   // 250 now costs more than is left
        Assert.Equal("150", s.Rig.Ui.playerCoins!.Text);

        Assert.True(Tap(canvas, s.Screen.ButtonOf(0)));
        s.Rig.Host.Step();
        Assert.Equal(0, s.Shop.Selected.Id);
        Assert.Equal("USE", s.Screen.ButtonText(1));
        Assert.Equal(150, s.Rig.Player.playerInfo.playerCoins);

        Assert.True(MenuBack.Back(s.Rig.Ui));
        Assert.False(s.Screen.IsOpen);
        Assert.True(Shown(s.Rig.Ui.startScreen));
    }

    [Fact]
    public void TheArrowsReachEveryThemeThePlayerCanPayForAndEnterBuysIt()
    {
        var s = Start(store => store.SetInt(PlayerSO.CoinsKey, 260));
        var input = ScriptedInput.Install(s.Rig.Scene);
        var keys = s.Rig.Controller.AddComponent<MenuKeys>();
        void Press(PlayActions a)
        {
            input.PressActions(a);
            s.Rig.Host.Step();
        }
        s.Screen.Show();
        s.Rig.Host.Step();
        Press(PlayActions.Down);   // shows the focus
        var reached = new HashSet<object>();
        for (int i = 0; i < 12; i++)
        {
            if (keys.Focused is { } f) reached.Add(f);
            Press(PlayActions.Down);
        }
        // The price buttons the player can pay, and the way home; neither the greyed prices nor IN USE.
        Assert.Contains(s.Screen.ButtonOf(1), reached);
        Assert.Contains(s.Screen.ButtonOf(2), reached);
        Assert.DoesNotContain(s.Screen.ButtonOf(0), reached);
        Assert.DoesNotContain(s.Screen.ButtonOf(3), reached);
        for (int i = 0; i < 12 && !ReferenceEquals(keys.Focused, s.Screen.ButtonOf(2)); i++) Press(PlayActions.Down);
        Press(PlayActions.Confirm);
        Assert.Equal(2, s.Shop.Selected.Id);
        Assert.Equal(10, s.Rig.Player.playerInfo.playerCoins);
        Press(PlayActions.Back);
        Assert.False(s.Screen.IsOpen);
    }

    public static TheoryData<int> ThemeIds()
    {
        var data = new TheoryData<int>();
        foreach (var t in ThemeCatalog.All) data.Add(t.Id);
        return data;
    }

    [Theory]
    [MemberData(nameof(ThemeIds))]
    public void EachCardShowsItsOwnThemesSkyWaterAndGround(int id)
    {
        var s = Start();
        var style = ThemeCatalog.Get(id).Style;
        var frame = s.Screen.ButtonOf(id).SceneObject.Parent!.FindChild("PreviewFrame")!.FindChild("Preview")!;
        Rgba ColourOf(string name) => frame.FindChild(name)!.GetComponent<UiImage>()!.Color;
        Assert.Equal(style.SkyTop, ColourOf("Sky"));
        Assert.Equal(style.SkyHorizon, ColourOf("Horizon"));
        Assert.Equal(style.Water, ColourOf("Water"));
        Assert.Equal(style.GroundOf(ThemePreview.SampleGround), ColourOf("Ground"));
    }

    [Theory]
    [InlineData(540, 960, 1)]
    [InlineData(1280, 720, 2)]
    [InlineData(1000, 1000, 2)]
    [InlineData(600, 900, 1)]     // a tall window too short for six full cards: lower cards
    public void EveryCardIsOnScreenAtEveryWindowShape(int width, int height, int columns)
    {
        var s = Start(width: width, height: height);
        s.Screen.Show();
        s.Rig.Host.Step();
        Assert.Equal(columns, s.Screen.Columns);
        var canvas = s.Rig.Screens.Canvas;
        var boxes = ThemeCatalog.All.Select(t => canvas.ToScreen(s.Screen.ButtonOf(t.Id).SceneObject.Parent!.GetComponent<UiRect>()!.Box)).ToList();
        foreach (var b in boxes)
            Assert.True(b.X >= 0 && b.Y >= 0 && b.Right <= width + 0.5f && b.Bottom <= height + 0.5f, $"a card at {b} leaves the {width}x{height} window");
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                Assert.False(boxes[i].Overlaps(boxes[j]), $"cards {i} and {j} overlap");
    }
}
