/*
 * Plays taps and simulated time through a fixture and checks what the drag control reports. One
 * test acts out a named moment per row and reads Phase at its end; the other two subscribe to
 * MoveCompleted and compare what arrives with the ropes and anchors used. Each starts from four
 * anchors with ropes on anchors 0 and 1.
 */
using Knotless.Engine;

namespace Knotless.Tests.Gameplay;

/// <summary>The drag control's read-only phase and its move-completed notification, read the way other parts of the
/// game read them.</summary>
public sealed class ControlPhaseTests
{
    /// <summary>
    /// The texts are keys into the switch of the test below. A key with no case runs no steps,
    /// which is what "nothing tapped" relies on to read the phase of a fresh fixture.
    /// </summary>
    public static TheoryData<string, ControlPhase> Moments => new()
    {
        { "nothing tapped", ControlPhase.Idle },
        { "handle just tapped", ControlPhase.Rising },
        // A handle held up with no target yet is still the selection's phase.
        { "handle held up", ControlPhase.Rising },
        { "target tapped", ControlPhase.Carrying },
        { "descending", ControlPhase.Lowering },
        { "landed", ControlPhase.Checking },
        { "test run", ControlPhase.Idle },
        { "cancelled", ControlPhase.Returning },
        // Returning wins over the new selection: nothing else moves while a handle returns.
        { "switched", ControlPhase.Returning },
        { "switched and back", ControlPhase.Rising },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void ThePhaseNamesWhatTheControlIsDoing(string moment, ControlPhase expected)
    {
        using var f = new PlayFixture(4, 0, 1);
        switch (moment)
        {
            case "handle just tapped": f.Tap(f.Handles[0]); break;
            case "handle held up": f.Tap(f.Handles[0]); f.Run(0.5f); break;
            case "target tapped": f.Tap(f.Handles[0]); f.Run(0.5f); f.Tap(f.Anchors[3]); break;
            case "descending":
                f.Tap(f.Handles[0]); f.Run(0.5f); f.Tap(f.Anchors[3]);
                // Runs only until the flag is set, since a fixed wait could overshoot into
                // Checking or Idle. A timeout fails here instead of as a wrong phase.
                Assert.True(f.Host.RunUntil(() => f.Control.lowerToAnchor, 3f));
                break;
            case "landed":
                f.Tap(f.Handles[0]); f.Run(0.5f); f.Tap(f.Anchors[3]);
                Assert.True(f.Host.RunUntil(() => f.Control.PostDropPending, 3f));
                break;
            case "test run": f.Move(0, 3); break;
            case "cancelled": f.Tap(f.Handles[0]); f.Run(0.5f); f.TapNothing(); break;
            case "switched": f.Tap(f.Handles[0]); f.Run(0.5f); f.Tap(f.Handles[1]); break;
            // The extra second lets handle 0 finish its return, so the phase goes from Returning
            // back to that of the lifted handle 1.
            case "switched and back": f.Tap(f.Handles[0]); f.Run(0.5f); f.Tap(f.Handles[1]); f.Run(1f); break;
        }
        Assert.Equal(expected, f.Control.Phase);
    }

    [Fact]
    public void AFinishedMoveIsAnnouncedOnceWithItsRopeAndAnchorsAfterTheTest()
    {
        using var f = new PlayFixture(4, 0, 1);
        var owner = new Subscriptions();
        var moves = new List<RopeMoveCompleted>();
        f.Control.MoveCompleted.Subscribe(owner, m => moves.Add(m));

        // A cancel and a switch are not moves.
        f.Tap(f.Handles[0]);
        f.Run(0.5f);
        f.Tap(f.Handles[1]);
        f.Run(1f);
        f.TapNothing();
        f.Run(1f);
        Assert.Empty(moves);

        f.Tap(f.Handles[1]);
        f.Run(0.3f);
        f.Tap(f.Anchors[3]);
        Assert.True(f.Host.RunUntil(() => f.Control.PostDropPending, 3f));
        // Landing alone announces nothing: the list is still empty while the test is pending and
        // filled once the phase is Idle.
        Assert.Empty(moves);
        Assert.True(f.Host.RunUntil(() => f.Control.Phase == ControlPhase.Idle, 1f));
        Assert.Equal(new[] { new RopeMoveCompleted(f.Ropes[1], f.Anchors[1], f.Anchors[3]) }, moves);

        owner.UnsubscribeAll();
        Assert.Equal(0, f.Control.MoveCompleted.HandlerCount);
        f.Move(0, 2);
        Assert.Single(moves);
    }

    [Fact]
    public void AMoveCutShortByAResetIsNotAnnounced()
    {
        using var f = new PlayFixture(4, 0, 1);
        var owner = new Subscriptions();
        int moves = 0;
        f.Control.MoveCompleted.Subscribe(owner, _ => moves++);
        f.Tap(f.Handles[0]);
        f.Run(0.3f);
        f.Tap(f.Anchors[3]);
        Assert.True(f.Host.RunUntil(() => f.Control.PostDropPending, 3f));
        // The reset falls between landing and test, when the move is down but not yet announced;
        // the half second after it gives a late announcement time to show up.
        EventManager.OnResetGame();
        f.Run(0.5f);
        Assert.Equal(0, moves);
        // The next move is announced with its own anchors, nothing of the one cut short.
        var seen = new List<RopeMoveCompleted>();
        f.Control.MoveCompleted.Subscribe(owner, m => seen.Add(m));
        // Puts handle 0 back at rest on anchor 0 by hand, so the next move starts with both ropes
        // on their first anchors.
        f.HandleOf(0).attachAnchor = f.Anchors[0];
        f.Handles[0].Position = f.Anchors[0].Position;
        f.HandleOf(0).isAttachedToNewAnchor = true;
        f.Move(1, 2);
        Assert.Equal(new[] { new RopeMoveCompleted(f.Ropes[1], f.Anchors[1], f.Anchors[2]) }, seen);
        owner.UnsubscribeAll();
    }
}
