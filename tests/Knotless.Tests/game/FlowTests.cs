/*
 * Plays levels through from untangling to completion, reset, reload and development stepping, and
 * checks the game state and the events raised. A test loads a level, usually adds a Recorder
 * afterwards so that startup events stay out of its lists, raises events on the static
 * EventManager and steps the clock. Three delays shape the timings: a requested level is built
 * after 0.5 s, the solvers are switched 1 s after initialisation, and the next island wakes 3 s
 * after the one before is completed. Many tests place a second request inside such a delay, then
 * run past the old due time to show that the first action was dropped.
 */
using Knotless.Engine;
using Knotless.Engine.Rendering;

namespace Knotless.Tests.Game;

/// <summary>Whole level flows with the manual clock. Meeple walks are stood in for by setting the meeples' flags and
/// raising the events the meeples raise.</summary>
public sealed class FlowTests
{
    // Three islands, two playable; two ropes per playable island (4 in all); two meeples.
    static GameFixture FourRopeLevel()
    {
        // In each rope triple the middle number is the start anchor on the island before, so ropes
        // here start at anchors 0 and 1 and anchors 2 to 4 stay free. The level is loaded as
        // number 0, so a later request for level 0 builds it again.
        var level = GameFixture.MakeLevel("F",
            (Array.Empty<int[]>(), new[] { 0, 1 }),
            (new[] { new[] { 0, 0, 1 }, new[] { 1, 1, 0 } }, Array.Empty<int>()),
            (new[] { new[] { 0, 0, 0 }, new[] { 1, 1, 1 } }, Array.Empty<int>()));
        var f = new GameFixture(GameFixture.ContentWith(level), startLevel: 0);
        f.RunUntilLoaded();
        return f;
    }

    /// <summary>
    /// Subscribes in its constructor and appends whatever is raised, so each list holds the values
    /// in the order they were raised. Construct it at the moment from which events should count.
    /// </summary>
    sealed class Recorder
    {
        public readonly List<float> Progress = new();
        public readonly List<string> Audio = new();
        public readonly List<string> Haptic = new();
        public readonly List<Vec3> Camera = new();
        public readonly List<SceneObject> IslandChanges = new();
        public readonly List<int> Ends = new();
        public readonly List<SceneObject> Freed = new();
        public int SessionCompletes;

        public Recorder()
        {
            EventManager.UpdateLevelProgressBarEvent += p => Progress.Add(p);
            EventManager.PlayAudioEvent += a => Audio.Add(a);
            EventManager.PlayHapticEvent += h => Haptic.Add(h);
            EventManager.MoveCameraEvent += p => Camera.Add(p);
            EventManager.ChangeCurrentIslandEvent += i => IslandChanges.Add(i);
            EventManager.EndLevelEvent += l => Ends.Add(l);
            EventManager.MeepleFreeEvent += r => Freed.Add(r);
            EventManager.SessionCompleteEvent += () => SessionCompletes++;
        }
    }

    /// <summary>
    /// Puts the figures in the state they would have after a walk to the given island and then
    /// raises the check. The island matters: a free figure on the final island is also made
    /// inactive. The check runs within the call, so the island index has already moved on when this
    /// returns.
    /// </summary>
    static void FreeAllMeeples(GameFixture f, SceneObject island)
    {
        foreach (var m in f.Game.meepleControls)
        {
            m.IsFree = true;
            m.CurrentIsland = island;
        }
        EventManager.OnCheckAllMeeples();
    }

    /// <summary>
    /// Follows one level from the first freed rope to the reward. Steps depend on each other: ropes
    /// are freed, figures leave, the island changes, and only then can the next island's ropes be
    /// played.
    /// </summary>
    [Fact]
    public void UntanglingEveryRopeRunsTheLevelToItsEnd()
    {
        var f = FourRopeLevel();
        var rec = new Recorder();
        Assert.Equal(4, f.Game.totalRopes);

        EventManager.OnUntaggled(f.Rope(0, 0).SceneObject);
        EventManager.OnUntaggled(f.Rope(0, 1).SceneObject);
        // Progress is untied ropes divided by total ropes: 1 / 4, then 2 / 4.
        Assert.Equal(new[] { 0.25f, 0.5f }, rec.Progress);
        // A counted rope stops sending events, so it cannot be counted a second time.
        Assert.False(f.Rope(0, 0).SendEvents);
        Assert.Equal(new[] { f.Rope(0, 0).SceneObject, f.Rope(0, 1).SceneObject }, rec.Freed);
        Assert.Equal(new[] { "Untied", "Untied" }, rec.Audio);

        // The meeples set off and count as free at once: island 0 is left, the camera glides to island 1, which
        // becomes active 3 s later.
        Assert.True(f.Host.RunUntil(() => f.Game.currentIslandIndex == 1, 1f));
        Assert.Equal(new[] { f.Islands[1].Position }, rec.Camera);
        Assert.False(f.Rope(0, 0).startHandler!.GetComponent<Handle>()!.IsOnActiveIsland);
        // Checks just before and just after the 3 s mark: at 2.9 s nothing has changed, at 3.1 s
        // island 1 is active.
        f.Host.RunFor(2.9f);
        Assert.Empty(rec.IslandChanges);
        Assert.False(f.Rope(1, 0).startHandler!.GetComponent<Handle>()!.IsOnActiveIsland);
        f.Host.RunFor(0.2f);
        Assert.Equal(new[] { f.Islands[1] }, rec.IslandChanges);
        Assert.True(f.Rope(1, 0).startHandler!.GetComponent<Handle>()!.IsOnActiveIsland);
        Assert.Equal(f.Content.Palette.Lookup(f.Rope(1, 0).ColorTag), f.Rope(1, 0).GetComponent<MeshRenderer>()!.Material.Color);

        // The meeples arrive on island 1 and register there with its ropes.
        Assert.True(f.Host.RunUntil(() => f.Game.meepleControls.All(m => m.CurrentIsland == f.Islands[1] && !m.moveMeeple), 20f));
        // Island 1 was built without figures, so these two can only be the arrivals from island 0.
        Assert.Equal(2, f.Setup(1).meeples.Count);

        // Progress runs on across islands instead of starting again at 0 for the second one.
        EventManager.OnUntaggled(f.Rope(1, 0).SceneObject);
        EventManager.OnUntaggled(f.Rope(1, 1).SceneObject);
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, rec.Progress);

        // Meeples bound for the final island are free only when they get there; the last arrival ends the level.
        Assert.True(f.Host.RunUntil(() => rec.Ends.Count > 0, 20f));
        Assert.Equal(2, f.Game.currentIslandIndex);
        Assert.Equal(new[] { 0 }, rec.Ends);
        // The final camera move stops 20 short of the last island along z, unlike the earlier
        // move, which went to the island's own position.
        Assert.True(VecMath.Same(f.Islands[2].Position - new Vec3(0, 0, 20), rec.Camera[^1]));
        Assert.Contains("LevelComplete", rec.Audio);
        // Level 0 was completed, so 1 is stored as the level to play next.
        Assert.Equal(1, f.Store.GetInt("playerCurrentLevel"));
        Assert.Equal(25, f.Store.GetInt("playerCoins"));
        Assert.All(f.Game.meepleControls, m => Assert.False(m.IsActive));
        // The last playable island stays active.
        Assert.True(f.Rope(1, 0).startHandler!.GetComponent<Handle>()!.IsOnActiveIsland);

        // A further all-free check on the final island changes nothing: no second end, no more coins.
        EventManager.OnCheckAllMeeples();
        // Running 4 s outlasts the 3 s activation delay, so a wrongly scheduled island change
        // would show in the checks below.
        f.Host.RunFor(4f);
        Assert.Equal(2, f.Game.currentIslandIndex);
        Assert.Single(rec.Ends);
        Assert.Equal(25, f.Store.GetInt("playerCoins"));
        Assert.True(f.Rope(1, 0).startHandler!.GetComponent<Handle>()!.IsOnActiveIsland);
    }

    [Fact]
    public void WithoutAStoredLevelTheFirstLevelIsLoaded()
    {
        // No start level is given, so the player record has none and loading falls back to level
        // 0, which has two islands.
        var f = new GameFixture();
        var loaded = new List<int>();
        EventManager.LoadNewLevelEvent += i => loaded.Add(i);
        f.RunUntilLoaded();
        Assert.Equal(new[] { 0 }, loaded);
        Assert.Equal(0, f.Game.currentLevel);
        Assert.Equal(2, f.Islands.Count);
    }

    [Fact]
    public void ATwoIslandLevelEndsWithTheFirstCompletion()
    {
        var f = new GameFixture(startLevel: 0);
        f.RunUntilLoaded();
        var rec = new Recorder();
        // With two islands the next one is already the final island, so a single completion moves
        // the index to 1 and ends the level without waking another island.
        FreeAllMeeples(f, f.Islands[1]);
        Assert.Equal(new[] { 0 }, rec.Ends);
        Assert.Empty(rec.IslandChanges);
        Assert.Equal(1, f.Game.currentIslandIndex);
    }

    [Fact]
    public void InDevelopmentModeAnUntangleReportChangesNothing()
    {
        var f = FourRopeLevel();
        var rec = new Recorder();
        DevelopmentEvents.OnDevelopmentMode(true);
        EventManager.OnUntaggled(f.Rope(0, 0).SceneObject);
        // The rope goes on sending events, which shows the report was dropped before the rope was
        // marked as counted.
        Assert.True(f.Rope(0, 0).SendEvents);
        Assert.Empty(rec.Progress);
        Assert.Empty(rec.Freed);
        Assert.Empty(rec.Audio);
        Assert.Equal(0, f.Game.untiedRopes);
    }

    /// <summary>
    /// In the first row, figure 0 is free on the final island and is made inactive before figure 1
    /// stops the check. In the second, both are skipped, nobody is waiting and the island changes.
    /// In the third, figure 0 is free elsewhere and stays active, and figure 1 is skipped, so the
    /// island changes. In the fourth, figure 0 is skipped but figure 1 is still waiting.
    /// </summary>
    public static TheoryData<bool[], bool[], bool[], bool> MeepleChecks => new()
    {
        // active, free, on final island  ->  active afterwards, island changes
        { new[] { true, true }, new[] { true, false }, new[] { true, false }, false },
        { new[] { false, false }, new[] { false, false }, new[] { false, false }, true },
        { new[] { true, false }, new[] { true, false }, new[] { false, false }, true },
        { new[] { false, true }, new[] { false, false }, new[] { false, false }, false },
    };

    [Theory]
    [MemberData(nameof(MeepleChecks))]
    public void TheAllFreeCheckSkipsInactiveMeeplesAndStopsAtTheFirstWaitingOne(bool[] active, bool[] free, bool[] onFinal, bool changes)
    {
        var f = FourRopeLevel();
        var rec = new Recorder();
        var ms = f.Game.meepleControls;
        Assert.Equal(2, ms.Count);
        for (int i = 0; i < 2; i++)
        {
            ms[i].IsActive = active[i];
            ms[i].IsFree = free[i];
            ms[i].CurrentIsland = onFinal[i] ? f.Islands[^1] : f.Islands[0];
        }
        EventManager.OnCheckAllMeeples();
        Assert.Equal(changes ? 1 : 0, rec.SessionCompletes);
        Assert.Equal(changes ? 1 : 0, f.Game.currentIslandIndex);
        // A figure is retired only when it is both free and on the final island; an inactive one
        // never becomes active through the check.
        for (int i = 0; i < 2; i++) Assert.Equal(active[i] && !(free[i] && onFinal[i]), ms[i].IsActive);
        // One event must lead to one check; a second subscriber or a repeated pass would log the
        // message again.
        Assert.Equal(1, f.Scene.Log.Count("Checking"));
    }

    [Fact]
    public void AResetWithinTheThreeSecondsCancelsThePendingIslandActivation()
    {
        var f = FourRopeLevel();
        var rec = new Recorder();
        FreeAllMeeples(f, f.Islands[1]);
        // The activation is due at 3 s. The reset comes at 1 s and the clock then runs to 4 s, so
        // an activation that survived would have been recorded.
        f.Host.RunFor(1f);
        EventManager.OnResetGame();
        f.Host.RunFor(3f);
        Assert.Empty(rec.IslandChanges);
        Assert.Equal(0, f.Game.currentIslandIndex);
        Assert.False(f.Rope(1, 0).startHandler!.GetComponent<Handle>()!.IsOnActiveIsland);
        Assert.True(f.Rope(0, 0).startHandler!.GetComponent<Handle>()!.IsOnActiveIsland);
    }

    [Theory]
    // The new level is built (0.5 s after the request) well before the old activation was due at 3 s.
    [InlineData(0.2f)]
    [InlineData(1f)]
    [InlineData(2.2f)]
    // Built after the old activation was due.
    [InlineData(2.8f)]
    public void ANewLevelWithinTheThreeSecondsCancelsThePendingIslandActivation(float loadAfter)
    {
        var f = FourRopeLevel();
        var rec = new Recorder();
        FreeAllMeeples(f, f.Islands[1]);
        f.Host.RunFor(loadAfter);
        EventManager.OnLoadNewLevel(0);
        // A load request empties the island list at once, so a list with a living first island
        // means the new level has been built, not that the old one is still there.
        Assert.True(f.Host.RunUntil(() => f.Islands.Count > 0 && f.Islands[0].IsAlive && f.Game.islands == f.Islands, 1f));
        // A copy is needed because the list object is reused between levels; comparing it with
        // itself would not reveal another rebuild.
        var newLevel = f.Islands.ToList();
        // Even for the earliest request, at 0.2 s, this runs to at least 3.7 s, past the old due
        // time of 3 s.
        f.Host.RunFor(3.5f);
        Assert.Empty(rec.IslandChanges);
        Assert.Equal(0, f.Game.currentIslandIndex);
        Assert.Same(newLevel[0], f.Islands[0]);
        Assert.True(f.Rope(0, 0).startHandler!.GetComponent<Handle>()!.IsOnActiveIsland);
        Assert.False(f.Rope(1, 0).startHandler!.GetComponent<Handle>()!.IsOnActiveIsland);
    }

    /// <summary>
    /// There are two playable islands, so both cases lead from island 1 to island 0: stepping on
    /// wraps around, stepping back subtracts one.
    /// </summary>
    [Theory]
    // Stepping on or back while the next island waits to wake up: only the island stepped to is active.
    [InlineData(1, 0.5f)]
    [InlineData(-1, 2.9f)]
    public void DevelopmentSteppingCancelsAPendingIslandActivation(int direction, float after)
    {
        var f = FourRopeLevel();
        FreeAllMeeples(f, f.Islands[1]);
        Assert.Equal(1, f.Game.currentIslandIndex);
        f.Host.RunFor(after);
        // Created after the completion so that the single recorded island change has to come from
        // the step itself.
        var rec = new Recorder();
        f.Game.ChangeIslandDevelopment(direction);
        Assert.Equal(0, f.Game.currentIslandIndex);
        f.Host.RunFor(3.5f);
        Assert.Equal(new[] { f.Islands[0] }, rec.IslandChanges);
        Assert.True(f.Rope(0, 0).startHandler!.GetComponent<Handle>()!.IsOnActiveIsland);
        Assert.False(f.Rope(1, 0).startHandler!.GetComponent<Handle>()!.IsOnActiveIsland);
        Assert.Equal(0, f.Game.currentIslandIndex);
    }

    [Theory]
    // A restart from the in-level screen, and Home (which resets the level too).
    [InlineData(false)]
    [InlineData(true)]
    public void AfterAResetTheMeeplesOfLaterIslandsWakeUpWithTheirIsland(bool home)
    {
        // Island 1 has meeples of its own: the reset re-registers them on it, and the level flow controller must
        // have emptied the islands' lists before that (its reset runs before the meeples'), or they are lost.
        var level = GameFixture.MakeLevel("W",
            (Array.Empty<int[]>(), new[] { 0, 1 }),
            (new[] { new[] { 0, 0, 1 }, new[] { 1, 1, 0 } }, new[] { 0, 1 }),
            (new[] { new[] { 0, 0, 0 }, new[] { 1, 1, 1 } }, Array.Empty<int>()));
        var f = new GameFixture(GameFixture.ContentWith(level), startLevel: 0);
        f.RunUntilLoaded();
        // The figures are remembered before the reset, so the later comparison demands the same
        // objects in the same order, not just the same number.
        var later = f.Setup(1).meeples.Select(m => m.GetComponent<MeepleControll>()!).ToList();
        Assert.Equal(2, later.Count);

        if (home) f.Objects.UIManager.BackToMainMenu();
        else f.Objects.UIManager.ResetGame();
        f.Host.RunFor(0.5f);
        Assert.Equal(later, f.Setup(1).meeples.Select(m => m.GetComponent<MeepleControll>()!));

        // Only the figures on island 0 are set free. Those of island 1 are inactive and are
        // skipped by the check, so they do not hold up the island change.
        foreach (var m in f.Game.meepleControls.Where(m => m.CurrentIsland == f.Islands[0]))
        {
            m.IsFree = true;
            m.CurrentIsland = f.Islands[1];
        }
        EventManager.OnCheckAllMeeples();
        f.Host.RunFor(3.2f);
        Assert.Equal(1, f.Game.currentIslandIndex);
        foreach (var m in later)
        {
            Assert.True(m.IsActive);
            // Activation has to restore the colour as well as the flag, since figures of later
            // islands are kept white.
            Assert.Equal(m.colorsScriptable!.Lookup(m.ColorTag), m.meepleMaterial!.Color);
        }
    }

    [Fact]
    public void AResetRestoresShapesColoursAnchorsAndCounters()
    {
        var f = FourRopeLevel();
        var rope = f.Rope(0, 0);
        var actor = rope.GetComponent<Knotless.Engine.Physics.RopeActor>()!;
        // A made-up straight shape, unlike anything the simulation would produce: particle i lies
        // at (0.1 * i, 5, 7), so particle 10 must come back at (1, 5, 7).
        var shape = Enumerable.Range(0, actor.ParticleCount).Select(i => new Vec3(i * 0.1f, 5f, 7f)).ToList();
        // Stored under the rope's ID before the reset, which looks the shape up there and writes
        // it to the solver.
        f.Game.ropePositionsSO.StoreData(new RopeParticlePosition(rope.RopeID, shape));
        var rec = new Recorder();
        // The handles attach to their anchors in a physics step, so the clock must run before
        // occupancy can be read.
        f.Host.RunFor(0.1f);
        var startAnchor = rope.StartAnchor!;
        Assert.True(startAnchor.GetComponent<AnchorPoint>()!.IsOccupied);

        // Play a little: the handle goes to another anchor, a rope is reported free.
        var other = f.Setup(0).startAnchors!.GetChild(4);
        // The handle is first held 3 above the new anchor for a few steps, then lowered, so that
        // it leaves the old anchor before it touches the new one.
        rope.startHandler!.Position = other.Position + new Vec3(0, 3, 0);
        f.Host.RunFor(0.1f);
        rope.startHandler.Position = other.Position;
        f.Host.RunFor(0.1f);
        Assert.Same(other, rope.startHandler.GetComponent<Handle>()!.AttachAnchor);
        Assert.False(startAnchor.GetComponent<AnchorPoint>()!.IsOccupied);
        EventManager.OnUntaggled(f.Rope(0, 1).SceneObject);
        Assert.Equal(1, f.Game.untiedRopes);

        EventManager.OnResetGame();
        // From here to the next RunFor the clock stands still, so these checks see what the reset
        // does within the call itself.
        Assert.Equal(0, f.Game.untiedRopes);
        Assert.Equal(4, f.Game.totalRopes);
        Assert.True(f.Rope(0, 1).SendEvents);
        Assert.True(VecMath.Same(startAnchor.Position, rope.startHandler.Position));
        Assert.Equal(Rgba.White, other.GetComponent<MeshRenderer>()!.Material.Color);
        // Even the original start anchor is still free here, because the handles are back in
        // position but no physics step has attached them yet.
        Assert.All(f.Setup(0).startAnchors!.Children, a => Assert.False(a.GetComponent<AnchorPoint>()!.IsOccupied));
        var solver = actor.Solver!;
        Assert.True(VecMath.Same(shape[10], AsVec3(solver.GetPosition(actor.SolverIndices[10]))));
        // Ropes of the active island show their colours again; those of later islands are white.
        Assert.Equal(f.Content.Palette.Lookup(rope.ColorTag), rope.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Equal(Rgba.White, f.Rope(1, 0).GetComponent<MeshRenderer>()!.Material.Color);

        // The handle colliders were switched off and on, so the next physics step attaches the handles again.
        f.Host.RunFor(0.05f);
        Assert.True(startAnchor.GetComponent<AnchorPoint>()!.IsOccupied);
        Assert.Equal(f.Content.Palette.Lookup(rope.ColorTag), startAnchor.GetComponent<MeshRenderer>()!.Material.Color);

        // The same rope is counted again and gives 0.25 a second time. Without the reset of the
        // counter it would give 0.5, and without SendEvents back on, nothing.
        EventManager.OnUntaggled(f.Rope(0, 1).SceneObject);
        Assert.Equal(new[] { 0.25f, 0.25f }, rec.Progress);
    }

    static Vec3 AsVec3(Vector4 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// This level has four islands and the last cannot be stepped to, so the index wraps within 0
    /// to 2: 2 + 1 gives 0 and 0 - 1 gives 2.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 0)]
    [InlineData(0, -1, 2)]
    [InlineData(1, 1, 2)]
    public void DevelopmentIslandSteppingWrapsAroundThePlayableIslands(int from, int direction, int to)
    {
        var f = new GameFixture(startLevel: 2);
        f.RunUntilLoaded();
        var rec = new Recorder();
        // Set directly, so no event is raised for the starting island and the Recorder sees the
        // step alone.
        f.Game.currentIslandIndex = from;
        f.Game.ChangeIslandDevelopment(direction);
        Assert.Equal(to, f.Game.currentIslandIndex);
        Assert.Equal(new[] { f.Islands[to] }, rec.IslandChanges);
        Assert.Equal(new[] { f.Islands[to].Position }, rec.Camera);
        Assert.Empty(rec.Haptic);
        Assert.True(f.Setup(to).startAnchors!.GetChild(0).GetComponent<AnchorPoint>()!.IsOnActiveIsland);
    }

    [Fact]
    public void SolverManagementRunsOnceOneSecondAfterTheLevelIsInitialised()
    {
        var f = new GameFixture(startLevel: 2);
        f.RunUntilLoaded();
        // All solvers still run in the first second; then only island 1's (it simulates island 0's ropes).
        Assert.All(Enumerable.Range(1, 3), k => Assert.True(f.Solver(k)!.Enabled));
        f.Host.RunFor(0.9f);
        Assert.True(f.Solver(2)!.Enabled);
        // Takes the clock from 0.9 s to 1.1 s after loading, across the one-second mark.
        f.Host.RunFor(0.2f);
        Assert.Equal(new[] { true, false, false }, Enumerable.Range(1, 3).Select(k => f.Solver(k)!.Enabled));
    }

    /// <summary>
    /// With n solver indices, the first case asks for n + 3 positions when only n exist, so nothing
    /// is stored and a message is logged. The second asks for n - 5 and stores the first n - 5
    /// positions.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(-5, true)]
    public void TheGameCaptureTakesOnePositionPerParticleAndRefusesAPartlyRegisteredRope(int extraParticles, bool stored)
    {
        var f = FourRopeLevel();
        f.Host.RunFor(0.1f);
        // A store of the game's own, so the development panel's capture (which shares the content store) is not seen.
        f.Game.ropePositionsSO = new RopePositionsSO();
        var rope = f.Rope(0, 0);
        var actor = rope.GetComponent<Knotless.Engine.Physics.RopeActor>()!;
        var indices = actor.SolverIndices;
        // Altering the count alone imitates a rope whose particles and solver indices do not
        // match, without touching the solver.
        actor.ParticleCount = indices.Count + extraParticles;

        DevelopmentEvents.OnGetRopeParticles(rope.SceneObject);

        var records = f.Game.ropePositionsSO.ropePositions;
        if (!stored)
        {
            Assert.Empty(records);
            Assert.True(f.Scene.Log.Contains("its shape was not captured"));
            return;
        }
        var rec = Assert.Single(records);
        Assert.Equal(rope.RopeID, rec.ropeID);
        Assert.Equal(actor.ParticleCount, rec.particlePositions.Count);
        for (int i = 0; i < actor.ParticleCount; i++)
            Assert.True(VecMath.Same(AsVec3(actor.Solver!.GetPosition(indices[i])), rec.particlePositions[i]));
    }

    /// <summary>
    /// With a reset at 0.5 s, the first call was due at 1 s and its replacement at 1.5 s; the
    /// checks fall at 1.4 s and 1.6 s. With a new level requested at 0.1 s and built at about 0.6
    /// s, the replacement is due at about 1.6 s and the checks fall at 1.5 s and 1.7 s.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0.1f)]
    public void ASolverManagementStillPendingIsReplacedByTheNextOne(bool byReset, float after)
    {
        var f = new GameFixture(startLevel: 2);
        f.RunUntilLoaded();
        f.Host.RunFor(after);
        if (byReset) EventManager.OnResetGame();
        else
        {
            EventManager.OnLoadNewLevel(2);
            // Waits until the emptied list is filled again, so that the second delay is measured
            // from the new level and Solver(2) is the new one.
            Assert.True(f.Host.RunUntil(() => f.Islands.Count > 0, 1f));
        }
        // The first call would have fallen due by now and switched island 2's solver off.
        f.Host.RunFor(0.9f);
        Assert.True(f.Solver(2)!.Enabled);
        f.Host.RunFor(0.2f);
        Assert.False(f.Solver(2)!.Enabled);
    }

    [Fact]
    public void CapturingARopeStoresItsSolverPositionsUnderItsID()
    {
        var f = FourRopeLevel();
        f.Host.RunFor(0.1f);
        // One event captures the four ropes of both playable islands, not just those of the active
        // island.
        DevelopmentEvents.OnSendParticles();
        var store = f.Game.ropePositionsSO;
        Assert.Equal(4, store.ropePositions.Count);
        var rope = f.Rope(0, 0);
        var rec = store.ropePositions.Single(r => r.ropeID == rope.RopeID);
        var actor = rope.GetComponent<Knotless.Engine.Physics.RopeActor>()!;
        Assert.Equal(actor.ParticleCount, rec.particlePositions.Count);
        // The clock is not stepped between capture and comparison, so the solver still holds the
        // positions that were stored.
        Assert.True(VecMath.Same(AsVec3(actor.Solver!.GetPosition(actor.SolverIndices[3])), rec.particlePositions[3]));
        // Records are kept by rope ID, so a second capture replaces the four instead of adding
        // four more.
        DevelopmentEvents.OnSendParticles();
        Assert.Equal(4, store.ropePositions.Count);
    }
}
