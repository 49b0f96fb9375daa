/*
 * Builds the development panel and its console under a UI root in a headless scene, then works
 * them through panel calls, widget presses and debug events. The constructor clears the static
 * event hubs, adds the parts with the panel closed and steps the host once, and every test starts
 * from that state. Widgets are looked up by object name in the UI tree, and results are read from
 * the widgets or from events the test subscribes to.
 */
using Knotless.Engine;
using Knotless.Engine.UI;

namespace Knotless.Tests.Devtools;

public sealed class DevelopmentPanelViewTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly FeedbackSceneParts.Parts _parts;
    readonly SceneObject _ui;

    public DevelopmentPanelViewTests()
    {
        EventHubs.ResetAll();
        _ui = _host.Scene.CreateObject("UI");
        _ui.AddComponent<UiCanvas>();
        _ui.AddComponent<UiRect>();
        _parts = FeedbackSceneParts.Add(_host.Scene, new RopePositionsSO(), developmentPanelOpen: false, uiRoot: _ui);
        _host.Step();
    }

    public void Dispose() => EventHubs.ResetAll();

    T Widget<T>(string objectName) where T : Component => Find<T>(_ui, objectName)!;

    /// <summary>
    /// Depth-first search that returns the first object having both the name and the component; an
    /// object with the right name but no such component is passed over and its children are still
    /// searched. Null means nothing matched, which Widget does not check.
    /// </summary>
    static T? Find<T>(SceneObject o, string name) where T : class
    {
        if (o.Name == name && o.GetComponent<T>() is { } c) return c;
        foreach (var child in o.Children) if (Find<T>(child, name) is { } f) return f;
        return null;
    }

    [Fact]
    public void F1ShowsAndHidesThePanelWhichStartsHiddenForPlayers()
    {
        var view = _parts.DevelopmentPanel.view!;
        Assert.False(view.ActiveInHierarchy);
        _parts.DevelopmentPanel.Toggle();
        Assert.True(view.ActiveInHierarchy);
        _parts.DevelopmentPanel.Toggle();
        Assert.False(view.ActiveInHierarchy);
    }

    [Fact]
    public void TheDevSwitchOpensThePanelAtStart()
    {
        // The constructor has already built a scene with a closed panel; clearing the hubs again
        // detaches its listeners before a second scene is made with the panel open.
        EventHubs.ResetAll();
        var host = new HeadlessHost();
        var ui = host.Scene.CreateObject("UI");
        ui.AddComponent<UiCanvas>();
        var parts = FeedbackSceneParts.Add(host.Scene, new RopePositionsSO(), developmentPanelOpen: true, uiRoot: ui);
        host.Step();
        Assert.True(parts.DevelopmentPanel.view!.ActiveInHierarchy);
    }

    [Fact]
    public void ToggleWidgetSwitchesDevelopmentModeWithItsState()
    {
        var seen = new List<bool>();
        DevelopmentEvents.DevelopmentMode h = on => seen.Add(on);
        DevelopmentEvents.DevelopmentModeEvent += h;
        _parts.DevelopmentPanel.Open(true);
        var toggle = Widget<UiToggle>("DevelopmentModeToggle");

        toggle.Press();
        toggle.Press();

        // Two presses from the off state must report on, then off, one event per press, and leave
        // the toggle off as it began.
        Assert.Equal(new[] { true, false }, seen);
        Assert.False(_parts.DevelopmentPanel.developmentToggle.IsOn);
    }

    [Fact]
    public void ConsoleMessagesAppearAsLinesOfTheScrollViewAtItsBottom()
    {
        var scroll = Widget<UiScrollView>("Console");
        DebugEvents.OnDebugAction("Level generated");
        DebugEvents.OnDebugAction("Level data set");
        // Scrolls away from the newest line, so the zero offset below shows that the next message
        // returned the view to the bottom.
        scroll.Scroll(1);
        DebugEvents.OnDebugAction("Level Initialized");

        Assert.Equal(new[] { "Level generated", "Level data set", "Level Initialized" }, scroll.Lines);
        Assert.Equal(0, scroll.ScrollOffset);
        // The label's text keeps a line break before its first message, while the scroll view
        // lists only the three messages with no empty line ahead of them.
        Assert.Equal("\nLevel generated\nLevel data set\nLevel Initialized", _parts.Console.debugText!.Text);
    }

    [Fact]
    public void CaptureButtonCapturesAndReportsOnTheConsole()
    {
        _parts.DevelopmentPanel.Open(true);
        Widget<UiButton>("CaptureButton").Press();
        // No ropes were added to this scene, so the capture reports zero and has no file to write,
        // yet it still answers on the console.
        Assert.Contains("Rope shapes captured (0 ropes); no shape file to write", Widget<UiScrollView>("Console").Lines);
    }
}
