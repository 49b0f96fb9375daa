using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>
/// Builds the development panel's widgets on the game's canvas: the development-mode toggle, the capture button and
/// the console in a scroll view, in a strip above the start screen's best-score line on a tall screen and at the right edge on a wide one. The panel shows them only while it is
/// open. The level and island buttons and labels are the screens' own, shown while development mode is on.
/// </summary>
public static class DevelopmentPanelView
{
    static readonly Rgba Strip = new(0.05f, 0.06f, 0.12f, 0.78f);
    static readonly Rgba Gold = new(1f, 0.80f, 0.22f, 1f);
    static readonly Rgba ButtonColor = new(0.26f, 0.52f, 0.96f, 1f);

    /// <summary>Creates the widgets under <paramref name="uiRoot"/> (the canvas object) and links them to
    /// <paramref name="panel"/> and its console.</summary>
    public static SceneObject Build(SceneObject uiRoot, DevelopmentPanel panel)
    {
        var view = Ui.Node(uiRoot, "DevelopmentTools", r => r.Fill());
        // Above the start screen's best-score line on a tall screen, at the right edge beside the column on a wide
        // one: PLAY and the settings button stay free, so a --dev start can still be played.
        var strip = Ui.Panel(view, "Strip", Strip, 28f, r => r.At(new Vec2(0.5f, 1f), new Vec2(0f, -630f), new Vec2(1000f, 300f), new Vec2(0.5f, 1f)));
        var place = strip.SceneObject.AddComponent<OrientationPlacement>();
        place.portrait = new OrientationPlacement.Placement(new Vec2(0.5f, 1f), new Vec2(0f, -630f), new Vec2(1000f, 300f), new Vec2(0.5f, 1f));
        place.landscape = new OrientationPlacement.Placement(new Vec2(1f, 0.5f), new Vec2(-24f, 140f), new Vec2(700f, 560f), new Vec2(1f, 0.5f));
        var s = strip.SceneObject;

        var title = Ui.Text(s, "Title", "DEVELOPMENT", 40, Gold, r => r.At(new Vec2(0f, 0f), new Vec2(36f, 24f), new Vec2(420f, 56f), new Vec2(0f, 0f)));
        title.Align = UiTextAlign.Left;

        var modeLabel = Ui.Text(s, "ModeLabel", "Dev mode", 36, Rgba.White, r => r.At(new Vec2(0f, 0f), new Vec2(36f, 100f), new Vec2(240f, 70f), new Vec2(0f, 0f)));
        modeLabel.Align = UiTextAlign.Left;
        var toggle = Ui.Node(s, "DevelopmentModeToggle", r => r.At(new Vec2(0f, 0f), new Vec2(280f, 100f), new Vec2(140f, 72f), new Vec2(0f, 0f)))
            .AddComponent<UiToggle>();
        toggle.isOn = panel.developmentToggle.IsOn;
        toggle.RaycastTarget = true;
        toggle.onValueChanged = t =>
        {
            panel.developmentToggle.IsOn = t.isOn;
            panel.changeIsland?.TurnDevelpmentModeOn(t);
        };

        var capture = Ui.Button(s, "CaptureButton", "CAPTURE ROPES", 36, ButtonColor, panel.CaptureShapes,
            r => r.At(new Vec2(1f, 0f), new Vec2(-28f, 96f), new Vec2(320f, 80f), new Vec2(1f, 0f)));
        capture.GetComponent<UiImage>()!.ShadowOffset = 0f;

        var scroll = Ui.Node(s, "Console", r => r.Fill(28f, 190f, 28f, 20f)).AddComponent<UiScrollView>();
        scroll.FontSize = 36f;
        if (panel.console is { } console)
        {
            var adapter = new ScrollViewConsole(scroll);
            adapter.Text = console.debugText?.Text ?? "";
            console.debugText = adapter;
            console.scroll = adapter;
        }

        panel.view = view;
        panel.modeToggle = toggle;
        view.SetActive(panel.isOpen);
        return view;
    }
}
