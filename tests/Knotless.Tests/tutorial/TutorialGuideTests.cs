/*
 * Drives the tutorial guide in a headless scene by raising the static TutorialEvents and
 * EventManager events, then checks where the pointer stands, which step is counted and whether the
 * image shows. The constructor builds the parts, runs one frame and switches the image on, as a
 * started tutorial level would. Most tests then mark both anchors and raise steps: the first moves
 * the pointer from the start to the end, and the last configured one hides it and returns the
 * count to zero. The event hubs are static, so they are reset before and after each test.
 */
using Knotless.Engine;
using global::Tutorial;

namespace Knotless.Tests.TutorialGuide;

public sealed class TutorialGuideTests : IDisposable
{
    static readonly Vec3 Start = new(2f, 0.5f, 0f);
    static readonly Vec3 End = new(-3f, 0.5f, 32f);
    /// <summary>
    /// The pointer is expected beside and above an anchor, not on it: Start (2, 0.5, 0) gives (1,
    /// 4.5, 0) and End (-3, 0.5, 32) gives (-4, 4.5, 32).
    /// </summary>
    static readonly Vec3 Offset = new(-1f, 4f, 0f);

    readonly HeadlessHost _host = new();
    readonly SceneObject _guide;
    readonly TutorialManager _manager;
    readonly SceneObject _pointer;
    readonly TutorialPointerImage _image;

    public TutorialGuideTests()
    {
        // The reset has to come before the parts are added; later it could also drop the handlers
        // that those parts register.
        EventHubs.ResetAll();
        var parts = FeedbackSceneParts.Add(_host.Scene, new RopePositionsSO());
        _guide = parts.TutorialGuide;
        _manager = parts.TutorialManager;
        _image = parts.TutorialPointerImage;
        _pointer = _image.SceneObject;
        _host.Step();
        // Read before the image is switched on below, because afterwards the initial hidden state
        // can no longer be observed.
        _visibleBeforeStart = _image.Visible;
        // The screens switch the pointer on when the player starts a tutorial level.
        _guide.GetComponentInChildren<Knotless.Engine.UI.UiImage>()!.Enabled = true;
    }

    readonly bool _visibleBeforeStart;

    [Fact]
    public void PointerStaysHiddenUntilATutorialLevelIsStarted() => Assert.False(_visibleBeforeStart);

    public void Dispose() => EventHubs.ResetAll();

    /// <summary>The builder marks the end anchor first, then the start anchor.</summary>
    static void MarkAnchors()
    {
        TutorialEvents.OnSetTutorialEndPoint(End);
        TutorialEvents.OnSetTutorialStartPoint(Start);
    }

    [Fact]
    public void PartsAreLinkedBeforeTheFirstFrame()
    {
        Assert.Same(_manager.GetComponentInChildren<TutorialPointer>(), _manager.tutorialPointer);
        Assert.Same(_manager, _pointer.GetComponent<TutorialPointer>()!.tutorialManager);
        Assert.Equal(2, _manager.stepsInTutorial);
    }

    [Fact]
    public void FullTutorialMoveShowsStartThenEndThenHides()
    {
        MarkAnchors();
        Assert.Equal(Start + Offset, _pointer.Position);
        Assert.Equal(End, _manager.tutorialAnchorPosition);

        TutorialEvents.OnNextTutorialStep();   // the start handle is picked
        Assert.Equal(End + Offset, _pointer.Position);
        Assert.Equal(1, _manager.tutorialStep);
        Assert.True(_image.Visible);

        // This is the second of two configured steps, so the count goes from 1 back to 0 and the
        // image hides, while the pointer keeps its place above the end.
        TutorialEvents.OnNextTutorialStep();   // the end anchor is chosen
        Assert.Equal(End + Offset, _pointer.Position);
        Assert.Equal(0, _manager.tutorialStep);
        Assert.False(_image.Visible);
    }

    [Fact]
    public void ResetInTheMiddleStartsTheTutorialOver()
    {
        MarkAnchors();
        TutorialEvents.OnNextTutorialStep();
        Assert.Equal(1, _manager.tutorialStep);

        // The anchors are not marked again after the reset, so the manager has to reuse the
        // positions it was given before.
        EventManager.OnResetGame();
        Assert.Equal(0, _manager.tutorialStep);
        Assert.Equal(Start + Offset, _pointer.Position);
        Assert.True(_image.Visible);

        // The move after the reset runs exactly like the first one.
        TutorialEvents.OnNextTutorialStep();
        Assert.Equal(End + Offset, _pointer.Position);
        TutorialEvents.OnNextTutorialStep();
        Assert.False(_image.Visible);
        Assert.Equal(0, _manager.tutorialStep);
    }

    [Fact]
    public void ResetAfterThePointerHidShowsItAgainAboveTheStart()
    {
        MarkAnchors();
        TutorialEvents.OnNextTutorialStep();
        TutorialEvents.OnNextTutorialStep();
        Assert.False(_image.Visible);

        EventManager.OnResetGame();
        Assert.True(_image.Visible);
        Assert.Equal(Start + Offset, _pointer.Position);
    }

    [Fact]
    public void StepsAfterHidingCountOnFromZeroAndMoveTheHiddenPointer()
    {
        MarkAnchors();
        TutorialEvents.OnNextTutorialStep();
        TutorialEvents.OnNextTutorialStep();
        // Moved away from the end anchor, where the earlier steps left it, so that the position
        // check below proves that the next step places the pointer again.
        _pointer.Position = Vec3.Zero;

        TutorialEvents.OnNextTutorialStep();   // the end anchor chosen again later in the level
        Assert.Equal(1, _manager.tutorialStep);
        Assert.Equal(End + Offset, _pointer.Position);
        Assert.False(_image.Visible);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void PointerHidesAfterTheConfiguredNumberOfSteps(int steps)
    {
        // With 1 step the loop below does not run and the single step after it hides the pointer;
        // with 3 the loop raises two steps that keep it visible and the third hides it.
        _manager.stepsInTutorial = steps;
        MarkAnchors();
        for (int i = 0; i < steps - 1; i++) TutorialEvents.OnNextTutorialStep();
        Assert.True(_image.Visible);
        TutorialEvents.OnNextTutorialStep();
        Assert.False(_image.Visible);
        Assert.Equal(0, _manager.tutorialStep);
    }

    [Fact]
    public void TheImageTheScreensSwitchOnIsThePointersOwn()
    {
        // The pointer is hidden by its own steps first, so that its return can only come from the
        // image found through the guide's hierarchy. If another image came first in that
        // hierarchy, the last check would fail.
        MarkAnchors();
        TutorialEvents.OnNextTutorialStep();
        TutorialEvents.OnNextTutorialStep();
        Assert.False(_image.Visible);

        // A new tutorial level starts: the screens switch on the first image of the guide's hierarchy.
        _guide.GetComponentInChildren<Knotless.Engine.UI.UiImage>()!.Enabled = true;
        Assert.True(_image.Visible);
    }

    [Fact]
    public void EndAnchorAloneNeitherShowsNorMovesThePointer()
    {
        // A place that neither anchor would give, so any move caused by the end anchor event shows
        // up.
        _pointer.Position = new Vec3(9, 9, 9);
        TutorialEvents.OnSetTutorialEndPoint(End);
        Assert.Equal(new Vec3(9, 9, 9), _pointer.Position);
    }

    [Fact]
    public void InactiveGuideTakesNoPositionsAndCountsNoSteps()
    {
        // Switched off before any event is raised. The handle position therefore stays at its zero
        // default, and the image does not show even though the constructor enabled it.
        _guide.SetActive(false);
        MarkAnchors();
        TutorialEvents.OnNextTutorialStep();
        EventManager.OnResetGame();

        Assert.Equal(Vec3.Zero, _manager.tutorialHandlePosition);
        Assert.Equal(0, _manager.tutorialStep);
        Assert.False(_image.Visible);
    }

    [Fact]
    public void PointerBobsAboveItsPlaceWithoutMovingIt()
    {
        MarkAnchors();
        // The extremes start reversed, so the first sample sets both of them.
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            _host.Step();
            // The bob is the height of the drawn position over the object's own position, which
            // must itself stay still.
            float y = _image.DrawPosition.Y - _pointer.Position.Y;
            lowest = MathF.Min(lowest, y);
            highest = MathF.Max(highest, y);
        }
        Assert.Equal(Start + Offset, _pointer.Position);
        Assert.InRange(lowest, -1e-4f, 0.05f);
        // The frames may sample the bob just beside its peak, so reaching 80 percent of bobHeight
        // is enough; the upper limit allows only rounding error.
        Assert.InRange(highest, _image.bobHeight * 0.8f, _image.bobHeight + 1e-4f);
    }
}
