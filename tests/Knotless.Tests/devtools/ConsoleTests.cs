/*
 * Sends messages through the static debug event to a console component in a headless scene, then
 * reads back the text and the scroll position. One test supplies its own label and scroll view,
 * the other leaves the component to manage without them.
 */
using Knotless.Engine;

namespace Knotless.Tests.Devtools;

public sealed class ConsoleTests : IDisposable
{
    /// <summary>
    /// The event hubs are static, so they are cleared before and after each test; otherwise a
    /// console from another test could still be listening.
    /// </summary>
    public ConsoleTests() => EventHubs.ResetAll();
    public void Dispose() => EventHubs.ResetAll();

    [Fact]
    public void EachMessageIsANewLineAndTheViewFollowsTheBottom()
    {
        var host = new HeadlessHost();
        var label = new PlainTextLabel { Text = "Console" };
        var view = new PlainScrollView();
        host.Scene.CreateObject("Console").AddComponent(new DebugEvents { debugText = label, scroll = view });

        DebugEvents.OnDebugAction("Level generated");
        Assert.Equal("Console\nLevel generated", label.Text);
        Assert.Equal(-1f, view.VerticalNormalizedPosition);

        // Moved off the bottom so that the next message has to bring the view back.
        view.VerticalNormalizedPosition = 0.5f;   // the author scrolled up
        DebugEvents.OnDebugAction("Level data set");
        DebugEvents.OnDebugAction("Level Initialized");
        Assert.Equal("Console\nLevel generated\nLevel data set\nLevel Initialized", label.Text);
        Assert.True(view.AtBottom);
    }

    [Fact]
    public void ConsoleWithoutWidgetsKeepsItsOwnTextAndADisabledOneListensToNothing()
    {
        var host = new HeadlessHost();
        var console = host.Scene.CreateObject("Console").AddComponent<DebugEvents>();
        DebugEvents.OnDebugAction("one");
        // The text starts out empty and each message is put after a line break, hence the leading
        // one.
        Assert.Equal("\none", console.debugText!.Text);

        console.Enabled = false;
        DebugEvents.OnDebugAction("two");
        Assert.Equal("\none", console.debugText.Text);
    }
}
