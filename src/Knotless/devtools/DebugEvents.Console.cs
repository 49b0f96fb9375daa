/// <summary>The on-screen console: every debug message becomes a new line at the bottom of the text, and the view
/// scrolls to show it.</summary>
public sealed partial class DebugEvents
{
    /// <summary>The console text.</summary>
    public ITextLabel? debugText;
    /// <summary>The scroll view that holds the console text.</summary>
    public IScrollView? scroll;

    protected internal override void Awake()
    {
        debugText ??= new PlainTextLabel();
        scroll ??= new PlainScrollView();
    }

    protected internal override void OnEnable() => SubscribeDebugAction(Subscriptions, PrintMessage);
    protected internal override void OnDisable() => UnsubscribeAll();

    /// <summary>Appends <paramref name="message"/> on a new line and pushes the view to its bottom.</summary>
    public void PrintMessage(string message)
    {
        if (debugText is not null) debugText.Text = debugText.Text + "\n" + message;
        if (scroll is not null) scroll.VerticalNormalizedPosition = -1f;
    }
}
