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
        var built = CardPage.Open(root, "ControlsPage");
        var holder = built.Page;
        var controls = root.AddComponent<ControlsPage>();
        controls.page = holder;
        // An opaque white card, so the settings card below does not show through.
        built.WithCard(controls.Close, new Vec2(1040, CardPage.ListHeight(Rows.Length, RowHeight)), "CONTROLS", "ControlsCloseButton",
            titleWidth: 760, rowHeight: RowHeight);
        for (int i = 0; i < Rows.Length; i++)
        {
            built.RowText(i, "Keys", Rows[i].Keys, 38, GameScreens.Blue, false, 45, 440, 10, UiTextAlign.Left);
            built.RowText(i, "Does", Rows[i].Does, 38, GameScreens.TextDark, false, 495, 510, 10, UiTextAlign.Left);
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
