/*
 * Brings a headless game to a chosen moment, changes the island through the development panel, and
 * checks what is left once the game has settled. In the two theories the bot session acts before
 * each stepped frame until that moment comes, and the count of active islands is the verdict. The
 * last test makes its own taps and follows one handle. The event hubs are static state, so they
 * are reset before and after each test case.
 */
using Knotless.Bot;

namespace Knotless.Tests.Robust;

/// <summary>Faults the monkey soak found, each replayed on its own.</summary>
public sealed class SoakFindingsTests : IDisposable
{
    public SoakFindingsTests() => EventHubs.ResetAll();

    public void Dispose() => EventHubs.ResetAll();

    static int ActiveIslands(HeadlessGame game)
    {
        int n = 0;
        foreach (var view in game.Scene.FindComponents<IslandInPlay>()) if (view.SceneObject.IsAlive && view.IsActive) n++;
        return n;
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void AnIslandChangedFromTheDevelopmentPanelWhileTheNextIslandWaitsToWakeLeavesOneIslandActive(int direction)
    {
        var store = new MemorySettingsStore();
        store.SetInt(PlayerSO.CurrentLevelKey, 2);
        using var game = HeadlessGame.Create(GameContent.Load(), 3, store);
        var session = game.StartSession(1, TextWriter.Null);
        var flow = game.Game.GameManager;
        // The bot frees the first island; the next one then waits GameManager.IslandActivationDelay to wake.
        for (int f = 0; f < 60 * 120 && flow.currentIslandIndex == 0; f++)
        {
            session.BeforeFrame();
            game.Host.Step(HeadlessGame.Frame);
        }
        // The loop gives up after 60 * 120 = 7200 frames, so a bot that got stuck shows here as
        // index 0.
        Assert.Equal(1, flow.currentIslandIndex);

        // No frame runs between the loop and this call, so the wake of island 1 is still pending
        // when the panel changes island.
        if (direction < 0) game.Game.UIManager.DevelopmnetActivatePreviousIsland(); else game.Game.UIManager.DevelopmentActivateNextIsland();
        // The extra second lets the wake that was already pending come due as well; if it still
        // took effect, the count below would be 2.
        game.Host.RunFor(GameManager.IslandActivationDelay + 1f, HeadlessGame.Frame);

        Assert.Equal(1, ActiveIslands(game));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void AnIslandChangedFromTheDevelopmentPanelAfterTheLevelEndedLeavesOneIslandActive(int direction)
    {
        var store = new MemorySettingsStore();
        store.SetInt(PlayerSO.CurrentLevelKey, 1);
        using var game = HeadlessGame.Create(GameContent.Load(), 3, store);
        var session = game.StartSession(1, TextWriter.Null);
        bool ended = false;
        EventManager.EndLevelEvent += _ => ended = true;
        // The handler only sets a flag, so the frame that ends the level is completed before the
        // loop stops.
        for (int f = 0; f < 60 * 300 && !ended; f++)
        {
            session.BeforeFrame();
            game.Host.Step(HeadlessGame.Frame);
        }
        Assert.True(ended, "the bot did not finish the level");

        if (direction < 0) game.Game.UIManager.DevelopmnetActivatePreviousIsland(); else game.Game.UIManager.DevelopmentActivateNextIsland();
        game.Host.RunFor(GameManager.IslandActivationDelay + 1f, HeadlessGame.Frame);

        Assert.Equal(1, ActiveIslands(game));
    }
    [Fact]
    public void AHandleSelectedBeforeTheDevelopmentPanelChangesIslandIsNeverCarriedOntoTheNewIsland()
    {
        using var game = Knotless.Tests.Game.TapMoves.Ready(GameContent.Load(), 2);
        var flow = game.Game.GameManager;
        var before = Knotless.Tests.Game.TapMoves.Read(game);
        var handle = before.HandleOf(0)!;
        var home = handle.GetComponent<Handle>()!.attachAnchor!;
        Assert.True(game.Input.TapObject(handle));
        game.Host.RunFor(0.5f, HeadlessGame.Frame);

        game.Game.UIManager.DevelopmentActivateNextIsland();
        // The index moves on before the new island wakes, so waiting for the index alone would let
        // the taps below come too early.
        Assert.True(game.Host.RunUntil(() => flow.InPlay is { IsActive: true, IsSimulated: true } && flow.currentIslandIndex == 1, 5f, HeadlessGame.Frame));
        game.Host.RunFor(3f, HeadlessGame.Frame);
        var next = Knotless.Tests.Game.TapMoves.Read(game);
        // Finds the lowest anchor number not in use: with 0 and 1 taken it is 2. Tapping it would
        // draw over a handle that was still selected.
        int free = 0;
        while (next.Puzzle.Anchors.IndexOf(free) >= 0) free++;
        Assert.True(game.Input.TapObject(next.Anchors[free]));
        game.Host.RunFor(3f, HeadlessGame.Frame);

        Assert.Same(home, handle.GetComponent<Handle>()!.attachAnchor);
        Assert.True(Knotless.Engine.VecMath.Same(handle.Position, home.Position), $"the old island's handle is at {handle.Position}, not home at {home.Position}");
        Assert.Equal(ControlPhase.Idle, game.Game.ControlManager.Phase);
    }
}
