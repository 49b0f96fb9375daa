using Knotless.Engine;

namespace Knotless.Tests.Gameplay;

/// <summary>Keys and gamepad actions on the drag control's fixture island: four anchors in a row, ropes resting on
/// anchors 0 and 1.</summary>
public sealed class KeyboardSelectionTests
{
    sealed class Keys : IDisposable
    {
        public readonly PlayFixture Play;
        public readonly KeyboardSelection Selection;
        public readonly List<RopeMoveCompleted> Moves = new();
        readonly Subscriptions _subscriptions = new();

        public Keys()
        {
            Play = new PlayFixture(4, 0, 1);
            Selection = Play.Control.SceneObject.AddComponent<KeyboardSelection>();
            Play.Control.MoveCompleted.Subscribe(_subscriptions, Moves.Add);
            Play.Host.Step();
        }

        /// <summary>Presses <paramref name="actions"/> and runs the frame that reads them.</summary>
        public void Press(PlayActions actions)
        {
            Play.Input.PressActions(actions);
            Play.Host.Step();
        }

        /// <summary><paramref name="objects"/> left to right as the camera shows them (this camera looks along +z,
        /// so higher x is further left).</summary>
        public List<SceneObject> OnScreen(IEnumerable<SceneObject> objects) =>
            objects.OrderBy(o => Play.Input.Project(o.Position, out var p) ? p.X : float.NaN).ToList();

        public void Dispose()
        {
            _subscriptions.UnsubscribeAll();
            Play.Dispose();
        }
    }

    [Fact]
    public void LeftAndRightShowThenMoveTheSelectionOverTheHandlesInScreenOrderWrappingRound()
    {
        using var k = new Keys();
        var handles = k.OnScreen(k.Play.Handles);
        Assert.Equal(new[] { "Handle1", "Handle0" }, handles.Select(h => h.Name));
        Assert.Null(k.Selection.Focus);
        // The first press shows the selection on the leftmost handle without moving it.
        k.Press(PlayActions.Right);
        Assert.Same(handles[0], k.Selection.Focus);
        k.Press(PlayActions.Right);
        Assert.Same(handles[1], k.Selection.Focus);
        k.Press(PlayActions.Right);
        Assert.Same(handles[0], k.Selection.Focus);
        k.Press(PlayActions.Left);
        Assert.Same(handles[1], k.Selection.Focus);
        // Nothing was lifted by walking.
        Assert.Null(k.Play.Control.SelectedHandle);
    }

    [Fact]
    public void EnterLiftsTheHandleAndLeftAndRightThenGoOverTheAnchorsItMayTake()
    {
        using var k = new Keys();
        // On screen the anchors run 3, 2, 1, 0 and the handles rest on 1 and 0 at the right.
        k.Press(PlayActions.Right);
        k.Press(PlayActions.Right);
        k.Press(PlayActions.Confirm);
        Assert.Same(k.Play.Handles[0], k.Play.Control.SelectedHandle);
        Assert.True(k.Selection.ChoosingAnchor);
        // Anchor 1 holds the other handle and anchor 0 is the lifted one's own: the choice is 3 and 2 only; none
        // lies right of the handle, so it starts on the nearest left of it.
        Assert.Same(k.Play.Anchors[2], k.Selection.Focus);
        k.Press(PlayActions.Right);
        Assert.Same(k.Play.Anchors[3], k.Selection.Focus);
        k.Press(PlayActions.Right);
        Assert.Same(k.Play.Anchors[2], k.Selection.Focus);
        k.Press(PlayActions.Left);
        Assert.Same(k.Play.Anchors[3], k.Selection.Focus);
    }

    /// <summary>One move made by keys and the same move made by taps raise the same sounds, pulses and move.</summary>
    [Fact]
    public void AMoveMadeWithKeysIsTheMoveTapsMake()
    {
        (List<string> Feedback, RopeMoveCompleted Move) ByKeys()
        {
            using var k = new Keys();
            k.Press(PlayActions.Right);
            k.Press(PlayActions.Right);
            k.Press(PlayActions.Confirm);
            k.Play.Run(0.3f);
            k.Press(PlayActions.Right);
            Assert.Same(k.Play.Anchors[3], k.Selection.Focus);
            k.Press(PlayActions.Confirm);
            Assert.True(k.Play.Control.moveRopeToAnchor);
            Assert.True(k.Play.Host.RunUntil(() => k.Moves.Count > 0, 5f), "the move never finished");
            // Once the move is under way the selection is back on the handle that moved.
            Assert.Same(k.Play.Handles[0], k.Selection.Focus);
            return (new List<string>(k.Play.Feedback), k.Moves.Single());
        }
        (List<string> Feedback, RopeMoveCompleted Move) ByTaps()
        {
            using var k = new Keys();
            k.Play.Tap(k.Play.Handles[0]);
            k.Play.Run(0.3f);
            k.Play.Tap(k.Play.Anchors[3]);
            Assert.True(k.Play.Host.RunUntil(() => k.Moves.Count > 0, 5f), "the move never finished");
            return (new List<string>(k.Play.Feedback), k.Moves.Single());
        }
        var keys = ByKeys();
        var taps = ByTaps();
        Assert.Equal(taps.Feedback, keys.Feedback);
        Assert.Equal((taps.Move.Rope.Name, taps.Move.FromAnchor.Name, taps.Move.ToAnchor.Name), (keys.Move.Rope.Name, keys.Move.FromAnchor.Name, keys.Move.ToAnchor.Name));
        Assert.Equal("Anchor3", keys.Move.ToAnchor.Name);
    }

    [Fact]
    public void BackPutsTheLiftedHandleDownWithoutAMove()
    {
        using var k = new Keys();
        k.Press(PlayActions.Right);
        k.Press(PlayActions.Right);
        k.Press(PlayActions.Confirm);
        k.Play.Run(0.3f);
        k.Press(PlayActions.Back);
        Assert.Null(k.Play.Control.SelectedHandle);
        Assert.Equal(ControlPhase.Returning, k.Play.Control.Phase);
        Assert.Contains("audio:CancelSelection", k.Play.Feedback);
        Assert.True(k.Play.Host.RunUntil(() => k.Play.Control.Phase == ControlPhase.Idle, 3f));
        Assert.Empty(k.Moves);
        Assert.Same(k.Play.Anchors[0], k.Play.HandleOf(0).attachAnchor);
        Assert.Same(k.Play.Handles[0], k.Selection.Focus);
    }

    [Fact]
    public void APointerPressHidesTheSelectionAndAHandleOffTheActiveIslandIsNeverChosen()
    {
        using var k = new Keys();
        k.Press(PlayActions.Right);
        Assert.NotNull(k.Selection.Focus);
        k.Play.TapNothing();
        Assert.Null(k.Selection.Focus);

        k.Play.HandleOf(0).isOnActiveIsland = false;
        k.Press(PlayActions.Right);
        Assert.Same(k.Play.Handles[1], k.Selection.Focus);
        k.Press(PlayActions.Right);
        Assert.Same(k.Play.Handles[1], k.Selection.Focus);
        k.Press(PlayActions.Confirm);
        Assert.Same(k.Play.Handles[1], k.Play.Control.SelectedHandle);
    }

    /// <summary>The gamepad reaches the same actions through the input source: d-pad right, then A.</summary>
    [Fact]
    public void APadsDpadAndAButtonLiftAHandleAsTheKeysDo()
    {
        using var k = new Keys();
        void Read(PadButtons buttons)
        {
            k.Play.Input.ReadPad(new PadFrame(true, buttons, Name: "Test Pad"));
            k.Play.Host.Step();
        }
        Read(PadButtons.None);
        Read(PadButtons.DpadRight);
        Read(PadButtons.None);
        Read(PadButtons.DpadRight);
        Assert.Same(k.Play.Handles[0], k.Selection.Focus);
        // Held over several readings, the button counts once.
        Read(PadButtons.DpadRight);
        Read(PadButtons.DpadRight | PadButtons.A);
        Assert.Same(k.Play.Handles[0], k.Play.Control.SelectedHandle);
        Read(PadButtons.B);
        Assert.Null(k.Play.Control.SelectedHandle);
    }
}
