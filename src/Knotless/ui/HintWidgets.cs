using Knotless.Engine;
using Knotless.Engine.UI;
using Tutorial;

/// <summary>The hint button of the level's screen and the hint's pointer hand.</summary>
public static class HintWidgets
{
    /// <summary>Builds the button (label, coin and price, with the line where it says why it shows nothing, and the
    /// notice a press on the greyed button puts up) in the in-level screen of <paramref name="manager"/> and the
    /// pointer hand, and binds them to <paramref name="hints"/>.</summary>
    public static void Build(UIManager manager, HintManager hints)
    {
        var scene = manager.Scene;
        var gameScreen = manager.gameScreen ?? throw new InvalidOperationException("The screens are built before the hint button.");
        // The whole screen rather than the centred top column: on a wide window the button sits in the bottom
        // corner, matching the undo button in the other corner, clear of the island.
        var col = Ui.Node(gameScreen, "HintColumn", r => r.Fill());
        var button = Ui.Button(col, "HintButton", "", 0, hints.readyColor, () => hints.RequestHint(),
            r => ScreenLayout.Place(r, ScreenLayout.HintButton));
        var image = button.GetComponent<UiImage>()!;
        var label = Ui.Text(button.SceneObject, "Label", "HINT", 54, Rgba.White, r => r.At(new Vec2(0, 0.5f), new Vec2(34, 0), new Vec2(150, 80), new Vec2(0, 0.5f)));
        label.Align = UiTextAlign.Left;
        label.ShadowColor = new Rgba(0f, 0f, 0f, 0.25f);
        Ui.Image(button.SceneObject, "Coin", UiPicture.Coin, Rgba.White, r => r.At(new Vec2(0, 0.5f), new Vec2(190, 0), new Vec2(62, 62), new Vec2(0, 0.5f)));
        var price = Ui.Text(button.SceneObject, "Price", "10", 50, Rgba.White, r => r.At(new Vec2(0, 0.5f), new Vec2(258, 0), new Vec2(70, 80), new Vec2(0, 0.5f)));
        price.Align = UiTextAlign.Left;
        var message = Ui.Text(col, "HintMessage", "", 40, Rgba.White, r => r.At(new Vec2(1, 1), new Vec2(-40, -215), new Vec2(760, 64)));
        message.Align = UiTextAlign.Right;
        message.ShadowColor = GameScreens.Shadow;
        message.SceneObject.SetActive(false);
        // A press on the greyed button (the player cannot pay) says what a hint costs and how to earn coins.
        var refusal = col.AddComponent<HintRefusal>();
        var lines = Ui.Node(col, "HintRefusal", r => r.Fill());
        var cost = Ui.Text(lines, "Cost", HintRefusal.CostText(0), 40, Rgba.White, r => r.At(new Vec2(1, 1), new Vec2(-40, -275), new Vec2(900, 56)));
        cost.Align = UiTextAlign.Right;
        cost.ShadowColor = GameScreens.Shadow;
        var earn = Ui.Text(lines, "Earn", HintRefusal.EarnText, 40, GameScreens.Gold, r => r.At(new Vec2(1, 1), new Vec2(-40, -215), new Vec2(900, 56)));
        earn.Align = UiTextAlign.Right;
        earn.ShadowColor = GameScreens.Shadow;
        lines.SetActive(false);
        refusal.lines = lines;
        refusal.costLine = cost;
        refusal.hintMessage = message;
        refusal.player = manager.GetComponent<PlayerManager>();
        button.onRefused = refusal.Show;

        // The hand lives in the world, next to the islands, like the tutorial's pointer; hidden until a hint shows.
        var pointerObject = scene.CreateObject("HintPointer");
        var hand = pointerObject.AddComponent<UiImage>();
        hand.Picture = UiPicture.Pointer;
        hand.Enabled = false;
        var pointer = pointerObject.AddComponent<TutorialPointerImage>();

        hints.hintButton = button;
        hints.buttonImage = image;
        hints.buttonLabel = label;
        hints.priceLabel = price;
        hints.message = message;
        hints.pointer = pointer;
    }
}
