/*
 * Runs the hint button in a headless game whose settings store is filled with a level index and a
 * coin balance before the game is created. Both tests let the game run, start the level, step once
 * and then tap the button. They differ only in the balance, which decides between a timed notice
 * and a hint.
 */
using Knotless.Bot;
using Knotless.Engine;
using static Knotless.Tests.UI.UiTestKit;

namespace Knotless.Tests.UI;

/// <summary>The greyed hint button, pressed by a player who cannot pay, in a headless game of the shipped levels.</summary>
public sealed class HintRefusalTests
{
    /// <summary>
    /// Static, so the levels are loaded once and shared by the test cases, while each case has its
    /// own store and game.
    /// </summary>
    static readonly GameContent Shipped = GameContent.Load();

    /// <summary>
    /// Both balances must stay below HintManager.HintPrice, or the button would not be greyed.
    /// </summary>
    [Theory]
    // A new player, and one a few coins short.
    [InlineData(0)]
    [InlineData(7)]
    public void APressOnTheGreyedHintButtonSaysWhatAHintCostsAndHowToEarnCoins(int coins)
    {
        var store = new MemorySettingsStore();
        store.SetInt(PlayerSO.CurrentLevelKey, 3);
        store.SetInt(PlayerSO.CoinsKey, coins);
        using var game = HeadlessGame.Create(Shipped, seed: 5, store: store);
        game.Host.RunFor(2.5f);
        game.Game.UIManager.StartLevel();
        game.Host.Step();
        var hints = game.Scene.FindComponent<HintManager>()!;
        var button = hints.hintButton!;
        // The notice component sits on the button's parent, not on the button itself.
        var refusal = button.SceneObject.Parent!.GetComponent<HintRefusal>()!;
        Assert.False(button.interactable);
        Assert.False(refusal.Shown);

        // The tap must register although the button is not interactable.
        Assert.True(Tap(game.Game.Screens.Canvas, button));
        Assert.True(refusal.Shown);
        Assert.Equal($"A HINT COSTS {HintManager.HintPrice} COINS, YOU HAVE {coins}", refusal.costLine!.Text);
        Assert.Contains(refusal.lines!.GetComponentsInChildren<Knotless.Engine.UI.UiText>(), t => t.Text == HintRefusal.EarnText);
        // Nothing is paid or shown, and the notice goes after a while.
        Assert.Equal(coins, store.GetInt(PlayerSO.CoinsKey));
        Assert.Null(hints.Current);
        // The extra 0.1 seconds carries the clock just past the display time.
        game.Host.RunFor(HintRefusal.ShowSeconds + 0.1f);
        Assert.False(refusal.Shown);
    }

    [Fact]
    public void APlayerWhoCanPayGetsTheHintAndNoNotice()
    {
        var store = new MemorySettingsStore();
        store.SetInt(PlayerSO.CurrentLevelKey, 3);
        // 25 coins must cover HintManager.HintPrice; a price above that would turn this into the
        // refusal case.
        store.SetInt(PlayerSO.CoinsKey, 25);
        using var game = HeadlessGame.Create(Shipped, seed: 5, store: store);
        game.Host.RunFor(2.5f);
        game.Game.UIManager.StartLevel();
        game.Host.Step();
        var hints = game.Scene.FindComponent<HintManager>()!;
        var refusal = hints.hintButton!.SceneObject.Parent!.GetComponent<HintRefusal>()!;
        Assert.True(Tap(game.Game.Screens.Canvas, hints.hintButton));
        Assert.False(refusal.Shown);
        Assert.NotNull(hints.Current);
    }
}
