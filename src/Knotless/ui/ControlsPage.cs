using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>
/// The page that lists the keys and gamepad buttons, opened from the settings card's CONTROLS button and drawn over
/// the settings; its close button, a tap beside its card, Escape or the pad's B button close it.
/// </summary>
public sealed class ControlsPage : Component
{
    /// <summary>What each key and button does, one row each: keys, then what they do.</summary>
    public static readonly (string Keys, string Does)[] Rows =
    {
        ("LEFT / RIGHT, A / D", "CHOOSE HANDLE OR ANCHOR"),
        ("ENTER, SPACE", "LIFT, DROP, PRESS"),
        ("ESCAPE", "PUT DOWN, GO BACK"),
        ("U", "UNDO"),
        ("H", "HINT"),
        ("R", "RESTART THE LEVEL"),
        ("UP / DOWN, W / S", "WALK THE MENUS"),
        ("F11", "FULL SCREEN"),
        ("PAD: D-PAD, STICK", "CHOOSE, WALK MENUS"),
        ("PAD: A / B", "LIFT, DROP / BACK"),
        ("PAD: X / Y", "UNDO / HINT"),
    };

    /// <summary>Height of one row of the list in reference units.</summary>
    public const float RowHeight = 74f;

    public SceneObject? page;

    /// <summary>True while the page shows.</summary>
    public bool IsOpen => page is { ActiveSelf: true };

    public void Open() => page?.SetActive(true);

    public void Close() => page?.SetActive(false);

    /// <summary>Builds the page over every screen of <paramref name="screens"/> (hidden) and a CONTROLS button at
    /// the foot of the settings card, and returns the page's component.</summary>
    public static ControlsPage Build(GameScreens screens)
    {
        var root = screens.Canvas.SceneObject;
        var holder = Ui.Node(root, "ControlsPage", r => r.Fill());
        var controls = root.AddComponent<ControlsPage>();
        controls.page = holder;
        var backdrop = Ui.Panel(holder, "Backdrop", GameScreens.Dim, 0, r => r.Fill());
        backdrop.SceneObject.AddComponent<UiButton>().onClick = controls.Close;
        var col = Ui.Node(holder, "Column", r =>
        {
            r.Fill();
            r.MaxSize = new Vec2(GameScreens.ColumnWidth, 0f);
        });
        float listTop = 190f;
        float height = listTop + Rows.Length * RowHeight + 60f;
        // Opaque, so the settings card below does not show through.
        var card = Ui.Panel(col, "Card", Rgba.White, 60, r => r.At(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(1040, height)));
        card.ShadowOffset = 16f;
        Ui.Text(card.SceneObject, "Title", "CONTROLS", 76, GameScreens.TextDark, r => r.At(new Vec2(0.5f, 0), new Vec2(0, 50), new Vec2(760, 100), new Vec2(0.5f, 0)));
        var close = Ui.Button(card.SceneObject, "ControlsCloseButton", "", 0, new Rgba(0.9f, 0.35f, 0.35f, 1f), controls.Close,
            r => r.At(new Vec2(1, 0), new Vec2(-30, 30), new Vec2(100, 100), new Vec2(1, 0)));
        Ui.Image(close.SceneObject, "Icon", UiPicture.Cross, Rgba.White, r => r.Fill(20, 20, 20, 20));
        for (int i = 0; i < Rows.Length; i++)
        {
            float top = listTop + i * RowHeight;
            var keys = Ui.Text(card.SceneObject, "Keys", Rows[i].Keys, 38, GameScreens.Blue, r => r.At(new Vec2(0, 0), new Vec2(45, top), new Vec2(440, RowHeight - 10), new Vec2(0, 0)));
            keys.Align = UiTextAlign.Left;
            var does = Ui.Text(card.SceneObject, "Does", Rows[i].Does, 38, GameScreens.TextDark, r => r.At(new Vec2(0, 0), new Vec2(495, top), new Vec2(510, RowHeight - 10), new Vec2(0, 0)));
            does.Align = UiTextAlign.Left;
        }
        holder.SetActive(false);

        if (screens.SettingsCard is { } settingsCard)
            Ui.Button(settingsCard, "ControlsButton", "CONTROLS", 60, GameScreens.Blue, controls.Open,
                r => r.At(new Vec2(0.5f, 0), new Vec2(0, SettingsControlsTop), new Vec2(560, 140), new Vec2(0.5f, 0)));
        return controls;
    }

    /// <summary>Top of the settings card's CONTROLS button, in reference units from the card's top.</summary>
    public const float SettingsControlsTop = SettingsRows.ControlsTop;
}
