/*
 * Feeds PadReader a series of PadFrame snapshots and checks what each Read returns. The reader
 * compares a snapshot with the state kept from earlier ones, so an action appears only in the
 * reading where a button goes down or the stick enters a direction, and the order of the calls
 * matters. The notice and its version follow the connected state in the same way, changing on
 * connect and on removal.
 */
namespace Knotless.Tests.Gameplay;

/// <summary>Gamepad readings turned into the game's actions, and the connect and remove notice.</summary>
public sealed class PadReaderTests
{
    /// <summary>
    /// The first connected reading reports no presses, even for buttons already down. Spending it
    /// on an idle frame lets the next reading count as a real press.
    /// </summary>
    static PadReader Connected()
    {
        var pad = new PadReader();
        pad.Read(new PadFrame(true, Name: "Pad"));
        return pad;
    }

    /// <summary>
    /// A stick push gives one direction: (0.6, -0.55) is Right alone, since 0.6 is the larger size.
    /// The rows place the push limit between 0.45 and 0.6, and readings that are not finite count
    /// as no push.
    /// </summary>
    [Theory]
    [InlineData(PadButtons.DpadLeft, 0f, 0f, PlayActions.Left)]
    [InlineData(PadButtons.DpadRight, 0f, 0f, PlayActions.Right)]
    [InlineData(PadButtons.DpadUp, 0f, 0f, PlayActions.Up)]
    [InlineData(PadButtons.DpadDown, 0f, 0f, PlayActions.Down)]
    [InlineData(PadButtons.A, 0f, 0f, PlayActions.Confirm)]
    [InlineData(PadButtons.B, 0f, 0f, PlayActions.Back)]
    [InlineData(PadButtons.X, 0f, 0f, PlayActions.Undo)]
    [InlineData(PadButtons.Y, 0f, 0f, PlayActions.Hint)]
    [InlineData(PadButtons.A | PadButtons.DpadLeft, 0f, 0f, PlayActions.Confirm | PlayActions.Left)]
    // The left stick: the axis pushed furthest, y down.
    [InlineData(PadButtons.None, -0.9f, 0.2f, PlayActions.Left)]
    [InlineData(PadButtons.None, 0.6f, -0.55f, PlayActions.Right)]
    [InlineData(PadButtons.None, 0.1f, -0.8f, PlayActions.Up)]
    [InlineData(PadButtons.None, 0f, 1f, PlayActions.Down)]
    // Not pushed far enough, or a broken reading.
    [InlineData(PadButtons.None, 0.45f, 0.4f, PlayActions.None)]
    [InlineData(PadButtons.None, float.NaN, float.PositiveInfinity, PlayActions.None)]
    public void AButtonOrStickPushGivesItsActionOnceInTheReadingItBegins(PadButtons buttons, float x, float y, PlayActions expected)
    {
        var pad = Connected();
        Assert.Equal(expected, pad.Read(new PadFrame(true, buttons, x, y)));
        // Held: nothing more.
        Assert.Equal(PlayActions.None, pad.Read(new PadFrame(true, buttons, x, y)));
    }

    [Fact]
    public void TheStickCountsAgainOnlyAfterComingBackToTheMiddle()
    {
        // Two limits are at work: 0.8 starts a push, 0.4 still holds it, and only 0.2 releases it.
        // With one limit, a stick trembling around it would repeat the action.
        var pad = Connected();
        Assert.Equal(PlayActions.Right, pad.Read(new PadFrame(true, StickX: 0.8f)));
        // Sagging between rest and push keeps the direction held.
        Assert.Equal(PlayActions.None, pad.Read(new PadFrame(true, StickX: 0.4f)));
        Assert.Equal(PlayActions.None, pad.Read(new PadFrame(true, StickX: 0.8f)));
        Assert.Equal(PlayActions.None, pad.Read(new PadFrame(true, StickX: 0.2f)));
        Assert.Equal(PlayActions.Right, pad.Read(new PadFrame(true, StickX: 0.8f)));
        // Swung straight to the other side: a new direction.
        Assert.Equal(PlayActions.Left, pad.Read(new PadFrame(true, StickX: -0.8f)));
    }

    [Fact]
    public void ConnectingAndRemovingChangeTheNoticeOnceEachAndAButtonHeldAtConnectIsNoPress()
    {
        var pad = new PadReader();
        Assert.Null(pad.Notice);
        Assert.Equal(PlayActions.None, pad.Read(new PadFrame(false, PadButtons.A)));
        Assert.Equal(0, pad.NoticeVersion);

        Assert.Equal(PlayActions.None, pad.Read(new PadFrame(true, PadButtons.A, Name: "Xbox Controller")));
        Assert.Equal((1, "GAMEPAD CONNECTED: Xbox Controller"), (pad.NoticeVersion, pad.Notice));
        Assert.Equal(PlayActions.None, pad.Read(new PadFrame(true, PadButtons.A, Name: "Xbox Controller")));
        // A is still held from before: only B goes down.
        Assert.Equal(PlayActions.Back, pad.Read(new PadFrame(true, PadButtons.A | PadButtons.B)));
        // The last frame carried no name, yet the version stays at 1: a changed name on a
        // connected pad is no new notice.
        Assert.Equal(1, pad.NoticeVersion);

        Assert.Equal(PlayActions.None, pad.Read(new PadFrame(false)));
        Assert.Equal((2, "GAMEPAD REMOVED"), (pad.NoticeVersion, pad.Notice));
        Assert.False(pad.Connected);
    }

    /// <summary>
    /// Control characters are dropped and the name is cut to 40 characters. If nothing visible is
    /// left, the colon goes as well.
    /// </summary>
    [Theory]
    [InlineData("", "GAMEPAD CONNECTED")]
    [InlineData("  ", "GAMEPAD CONNECTED")]
    [InlineData("Pad\u0007\n One", "GAMEPAD CONNECTED: Pad One")]
    [InlineData("A very long gamepad name that goes on and on and on", "GAMEPAD CONNECTED: A very long gamepad name that goes on an")]
    public void ThePadsNameIsShownPrintableAndShort(string name, string notice)
    {
        var pad = new PadReader();
        pad.Read(new PadFrame(true, Name: name));
        Assert.Equal(notice, pad.Notice);
    }
}
