/*
 * Plays the tutorial level to its end with two simulated taps, one on the marked handle and one on
 * the marked anchor. Listeners on static events collect the ended levels and the ropes announced
 * as free. Game time has to run after each tap before its effect is checked, and the stored
 * progress is read last, once the level has ended.
 */
using Knotless.Engine;

namespace Knotless.Tests.Game;

/// <summary>The tutorial level played through taps on the screen, as a player would.</summary>
public sealed class PlayThroughTests
{
    [Fact]
    public void TheTutorialIsSolvedByCarryingTheMarkedHandleToTheMarkedAnchor()
    {
        // The events are static, so the reset comes before the fixture is built and before the two
        // subscriptions below.
        EventHubs.ResetAll();
        var ends = new List<int>();
        var announced = new List<SceneObject>();
        var f = new GameFixture(startLevel: 0);
        var input = ScriptedInput.Install(f.Scene);
        EventManager.EndLevelEvent += l => ends.Add(l);
        EventManager.UntaggledEvent += r => announced.Add(r);
        f.RunUntilLoaded();
        // Let the camera settle on the first island and the solver take over.
        f.Host.RunFor(2.5f);

        var level = f.Builder._levelToGenerate!;
        var starts = f.Setup(0).startAnchors!;
        var handleAnchor = starts.GetChild(level.tutorialStartAnchor);
        var target = starts.GetChild(level.tutorialEndAnchor);
        // Single throws unless exactly one rope starts at the marked anchor.
        var rope = f.Setup(0).ropesControled.Select(r => r.GetComponent<RopeControler>()!).Single(r => r.StartAnchor == handleAnchor);

        Assert.True(input.TapObject(rope.startHandler!), "the handle is not on screen");
        f.Host.RunFor(0.5f);
        Assert.Same(rope.startHandler, f.Objects.ControlManager.activeHandle);
        Assert.True(input.TapObject(target), "the target anchor is not on screen");
        // The carry counts as finished only when the handle is released and no rope is still
        // moving to an anchor.
        Assert.True(f.Host.RunUntil(() => f.Objects.ControlManager.activeHandle is null && !f.Objects.ControlManager.moveRopeToAnchor, 5f));
        Assert.Same(target, rope.startHandler!.GetComponent<Handle>()!.AttachAnchor);
        Assert.True(target.GetComponent<AnchorPoint>()!.IsOccupied);
        Assert.False(handleAnchor.GetComponent<AnchorPoint>()!.IsOccupied);

        // Both ropes are free; the meeples cross and the level ends.
        Assert.Equal(2, announced.Distinct().Count());
        Assert.True(f.Host.RunUntil(() => ends.Count > 0, 20f), "the level did not end");
        // Exactly one entry, so a level that ended twice would fail too.
        Assert.Equal(new[] { 0 }, ends);
        Assert.Equal(1, f.Store.GetInt("playerCurrentLevel"));
        Assert.Equal(25, f.Store.GetInt("playerCoins"));
    }
}
