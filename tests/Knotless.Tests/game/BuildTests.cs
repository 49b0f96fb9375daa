/*
 * Checks the scene a load request leaves behind: the row of islands, the ropes and anchors strung
 * between them, the figures, and what is active, coloured and simulated. A test makes a
 * GameFixture, steps its clock until the level is loaded, and compares the scene with the
 * builder's level record or with fixed values. Requests and announcements go through the static
 * EventManager, so handlers for startup events are added after the fixture is constructed and
 * before RunUntilLoaded. A rope spans two islands: one ending on island k starts on island k - 1,
 * which controls it, while the solver of island k simulates it.
 */
using Knotless.Engine;
using Knotless.Engine.Physics;
using Knotless.Engine.Rendering;

namespace Knotless.Tests.Game;

public sealed class BuildTests
{
    [Fact]
    public void StartUpLoadsTheLevelOfThePlayerRecordAndBuildsItsIslandsInARow()
    {
        var f = new GameFixture(startLevel: 2);
        var loaded = new List<int>();
        EventManager.LoadNewLevelEvent += i => loaded.Add(i);
        var debug = new List<string>();
        DebugEvents.DebugActionEvent += m => debug.Add(m);
        f.RunUntilLoaded();

        Assert.Equal(new[] { 2 }, loaded);
        Assert.Equal(2, f.Game.currentLevel);
        Assert.Equal(268435456L, f.Scene.Profiler.MaxUsedMemory);
        var islands = f.Islands;
        // The last island is named LastIsland instead of by its number, so a row of four has no
        // Island3.
        Assert.Equal(new[] { "Island0", "Island1", "Island2", "LastIsland" }, islands.Select(i => i.Name));
        // Island k stands 32 * k along z, which puts these four at z = 0, 32, 64 and 96.
        for (int k = 0; k < islands.Count; k++) Assert.True(VecMath.Same(new Vec3(0, 0, 32 * k), islands[k].Position));
        // Builder and game must hold the same list object, not equal copies, so that islands the
        // builder adds or removes are seen by the game.
        Assert.Same(f.Builder.islandsGenerated, f.Game.islands);
        // Messages with another prefix are filtered out; these three must come once each and in
        // this order.
        Assert.Equal(new[] { "Level generated", "Level data set", "Level Initialized" }, debug.Where(m => m.StartsWith("Level", StringComparison.Ordinal)));
    }

    [Fact]
    public void BuiltIslandsKeepTheRopesAndAnchorsTheLevelUsesAndLinkIntoAChain()
    {
        var f = new GameFixture(startLevel: 2);
        f.RunUntilLoaded();
        var level = f.Builder._levelToGenerate!;
        int n = f.Islands.Count;

        // Still in the build frame's aftermath: destruction has taken effect now.
        Assert.Null(f.Solver(0));
        // A setup can still refer to a destroyed object, so a reference that is no longer alive is
        // turned into null first. A missing anchor row and a destroyed one therefore both pass.
        Assert.Null(f.Setup(0).endAnchors is { IsAlive: true } ? f.Setup(0).endAnchors : null);
        // Starts at 1 because ropes are recorded on the island they end on, and nothing comes
        // before island 0.
        for (int k = 1; k < n; k++)
        {
            var records = level.islands[k].ropes;
            var own = f.Islands[k].GetComponent<IslandSetup>()!;
            // The ropes ending on island k are island k's own list, handed to island k - 1 to control; island k
            // itself controls the list of the island after it (the last island keeps its own).
            var ropes = f.Setup(k - 1).ropesControled;
            if (k == n - 1) Assert.Same(ropes, own.ropesControled);
            Assert.Equal(records.Count, ropes.Count);
            // Control and simulation are split: the island before lists these ropes, but they hang
            // under the solver of the island they end on, and that solver must have no other
            // actors.
            Assert.All(ropes, r => Assert.Same(f.Solver(k)!.SceneObject, r.Parent));
            Assert.Equal(records.Count, f.Solver(k)!.Actors.Count);
            var prevStarts = f.Setup(k - 1).startAnchors!;
            for (int r = 0; r < records.Count; r++)
            {
                var rc = ropes[r].GetComponent<RopeControler>()!;
                // The ID joins level, island and rope, so the first rope ending on island 1 is
                // L003-1-0. Captured shapes are stored under this ID, so it has to agree with the
                // level record.
                Assert.Equal($"L003-{k}-{r}", rc.RopeID);
                Assert.Equal(rc.RopeID, records[r].id);
                Assert.Equal(records[r].color, rc.ColorTag);
                // startHandle is a child index into the previous island's anchor row, so
                // reordering that row's children would attach ropes to the wrong anchors.
                Assert.Same(prevStarts.GetChild(records[r].startHandle), rc.StartAnchor);
                Assert.Same(rc.StartAnchor, rc.startHandler!.GetComponent<Handle>()!.attachAnchor);
                Assert.True(VecMath.Same(rc.StartAnchor!.Position, rc.startHandler.Position));
                Assert.True(VecMath.Same(rc.EndAnchor!.Position, rc.endhandler!.Position));
                Assert.Same(rc.EndAnchor.Parent, own.endAnchors);
            }
            // Only the end anchors a kept rope ends on are left.
            Assert.Equal(records.Select(r => r.endHandle).Order().Select(e => "EndAnchor" + e), own.endAnchors!.Children.Select(c => c.Name));
            var prev = f.Setup(k - 1);
            Assert.Same(f.Islands[k], prev.nextIsland);
            Assert.Same(own.destinationsOnIsland, prev.nextIslandDestinations);
        }
        Assert.Null(f.Setup(n - 1).nextIsland);
    }

    [Fact]
    public void MeeplesStandOnFreeSpotsOfTheirColourAndOnlyTheFirstIslandsAreActiveAndColoured()
    {
        var f = new GameFixture(startLevel: 2);
        f.RunUntilLoaded();
        var level = f.Builder._levelToGenerate!;
        var palette = f.Content.Palette;
        int created = 0;
        for (int k = 0; k < f.Islands.Count; k++)
        {
            var setup = f.Setup(k);
            var records = level.islands[k].meeples;
            Assert.Equal(records.Count, setup.meeples.Count);
            // Figures are matched to records by index, so setup.meeples has to keep the record
            // order.
            for (int j = 0; j < records.Count; j++)
            {
                var mc = setup.meeples[j].GetComponent<MeepleControll>()!;
                Assert.Equal(records[j].colorTag, mc.colorTag);
                Assert.Same(f.Islands[k], mc.currentIsland);
                Assert.Equal(k == 0, mc.isActive);
                // A figure is a scene root, not a child of its island; currentIsland and the
                // island's meeples list carry the membership instead.
                Assert.Null(setup.meeples[j].Parent);
                // First throws when no destination shares the figure's position, so the lookup is
                // itself a check that the figure stands on a spot.
                var spot = setup.destinationsOnIsland!.Children.First(s => VecMath.Same(s.Position, setup.meeples[j].Position));
                Assert.Equal(mc.colorTag, spot.GetComponent<Destination>()!.Color);
                Assert.True(spot.GetComponent<Destination>()!.isDestinationOccupied);
                // Facing back along the row.
                Assert.True(VecMath.Same(new Vec3(0, 0, -1), Vec3.Normalize(setup.meeples[j].Forward)));
                created++;
            }
        }
        // Builder and game each keep a list across islands; both must hold as many figures as were
        // counted island by island.
        Assert.Equal(created, f.Builder.meeplesGenerated.Count);
        Assert.Equal(created, f.Game.meepleControls.Count);
        // Island 0's ropes show their colours once it is active; ropes of later islands stay white.
        var first = f.Rope(0, 0);
        Assert.Equal(palette.Lookup(first.ColorTag), first.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Equal(Rgba.White, f.Rope(1, 0).GetComponent<MeshRenderer>()!.Material.Color);
    }

    [Fact]
    public void TotalRopesCountsOnlyTheRopesThePlayerCanUntangle()
    {
        var f = new GameFixture(startLevel: 2);
        f.RunUntilLoaded();
        var level = f.Builder._levelToGenerate!;
        // Island 0 is skipped because no solver or controlled rope is kept for it; counting its
        // records would leave progress short of 1 when the last rope is freed.
        int expected = level.islands.Skip(1).Sum(i => i.ropes.Count);
        Assert.Equal(11, expected);
        Assert.Equal(expected, f.Game.totalRopes);
        Assert.Equal(f.Islands.Count - 1, f.Game.ropeSolvers.Count);
    }

    [Fact]
    public void OneSecondAfterLoadingOnlyTheSolverOfTheIslandAfterTheActiveOneRuns()
    {
        var f = new GameFixture(startLevel: 2);
        f.RunUntilLoaded();
        // The solvers are switched one second after the level is initialised; 1.1 s passes that
        // point with a small margin.
        f.Host.RunFor(1.1f);
        for (int k = 1; k < f.Islands.Count; k++) Assert.Equal(k == 1, f.Solver(k)!.Enabled);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(9, 9)]
    [InlineData(10, 10)]  // past the shipped set the number is kept, so progress goes on counting
    [InlineData(14, 14)]
    [InlineData(-1, 0)]
    public void ALoadRequestKeepsItsLevelNumberAndANegativeOneLoadsTheFirst(int requested, int built)
    {
        var f = new GameFixture(startLevel: 0);
        f.RunUntilLoaded();
        // No case expects -1, so the value stays recognisable if the announcement never comes. The
        // startup load is not recorded, because it is over before the handler is added.
        int reported = -1;
        EventManager.LevelLoadedEvent += (_, i, _) => reported = i;
        EventManager.OnLoadNewLevel(requested);
        // A requested level is built 0.5 s after the request, so 0.6 s is enough to see it
        // announced.
        f.Host.RunFor(0.6f);
        Assert.Equal(built, reported);
        Assert.Equal(built, f.Builder.levelIndex);
    }

    [Fact]
    public void ALoadRequestWhileABuildWaitsCancelsTheEarlierBuild()
    {
        var f = new GameFixture(startLevel: 0);
        f.RunUntilLoaded();
        var reported = new List<int>();
        EventManager.LevelLoadedEvent += (_, i, _) => reported.Add(i);
        EventManager.OnLoadNewLevel(1);
        // The first build would be due at 0.5 s and the second is due at 0.7 s. Running on to 1.2
        // s covers both, so an uncancelled first build would show up as an extra 1 in the list.
        f.Host.RunFor(0.2f);
        EventManager.OnLoadNewLevel(2);
        f.Host.RunFor(1f);
        Assert.Equal(new[] { 2 }, reported);
        Assert.Equal(4, f.Islands.Count);
        // The list alone could hide leftovers, so the scene roots are counted too: islands of the
        // earlier level must be gone from the scene.
        Assert.Equal(4, f.Scene.Roots.Count(r => r.Name.StartsWith("Island", StringComparison.Ordinal) || r.Name == "LastIsland"));
    }

    [Fact]
    public void ALevelOfOneIslandIsTheLastIslandAtTheOrigin()
    {
        // One island with no ropes and no figures is both first and last; the last island's name
        // wins over Island0.
        var level = GameFixture.MakeLevel("ONE", (Array.Empty<int[]>(), Array.Empty<int>()));
        var f = new GameFixture(GameFixture.ContentWith(level), startLevel: 0);
        f.RunUntilLoaded();
        var island = Assert.Single(f.Islands);
        Assert.Equal("LastIsland", island.Name);
        Assert.True(VecMath.Same(Vec3.Zero, island.Position));
        Assert.Null(f.Setup(0).nextIsland);
        Assert.Null(f.Solver(0));
        Assert.Equal(0, f.Game.totalRopes);
    }

    /// <summary>
    /// The cases give the tutorial flag, the two anchors and whether the start is marked. In the
    /// first, marks appear although the flag is false. In the last, start anchor 3 is used by a
    /// rope of island 2 but by none of island 1, so only end anchor 2 is marked.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 1, true)]
    [InlineData(true, 0, 0, true)]
    [InlineData(true, 3, 2, false)]
    public void TutorialAnchorsAreMarkedOnTheStartIslandOnEveryLevel(bool tutorial, int startAnchor, int endAnchor, bool startMarked)
    {
        // Island 1 has ropes starting at anchors 0 and 1; a tutorial start anchor no rope of island 1 starts at is not
        // marked, also when a rope of island 2 starts at that position on island 1.
        var level = GameFixture.MakeLevel("TUT", (Array.Empty<int[]>(), new[] { 0, 1 }),
            (new[] { new[] { 0, 0, 1 }, new[] { 1, 1, 0 } }, Array.Empty<int>()),
            (new[] { new[] { 0, 3, 0 }, new[] { 1, 4, 1 } }, Array.Empty<int>()));
        level.isTutorialLevel = tutorial;
        level.tutorialStartAnchor = startAnchor;
        level.tutorialEndAnchor = endAnchor;
        var starts = new List<Vec3>();
        var ends = new List<Vec3>();
        var f = new GameFixture(GameFixture.ContentWith(level), startLevel: 0);
        // Added before the level is built, because the points are announced during loading and
        // would be missed afterwards.
        Tutorial.TutorialEvents.SetTutorialStartPointEvent += p => starts.Add(p);
        Tutorial.TutorialEvents.SetTutorialEndPointEvent += p => ends.Add(p);
        f.RunUntilLoaded();

        var anchors = f.Setup(0).startAnchors!.Children.Select(c => c.GetComponent<AnchorPoint>()!).ToList();
        // Both marks are looked for in the start island's own row of five anchors, so the tutorial
        // end point is also a start anchor, not an end anchor of the next island.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i == endAnchor), anchors.Select(a => a.isTutorialEndPoint));
        Assert.Equal(Enumerable.Range(0, 5).Select(i => startMarked && i == startAnchor), anchors.Select(a => a.isTutorialStartPoint));
        Assert.Equal(new[] { anchors[endAnchor].SceneObject.Position }, ends);
        Assert.Equal(startMarked ? new[] { anchors[startAnchor].SceneObject.Position } : Array.Empty<Vec3>(), starts);
        // The flag reaches the control manager unchanged, while the marks above do not depend on
        // it.
        Assert.Equal(tutorial, f.Objects.ControlManager.isTutorialLevel);
    }

    [Fact]
    public void AnchorRowsAreNumberedLeftToRightOnScreen()
    {
        var f = new GameFixture(startLevel: 0);
        f.RunUntilLoaded();
        // The camera looks down the row at 50 degrees; screen order is tested through its
        // projection because world x alone would not show a mirrored view.
        var cam = new CameraModel(new Vec3(0, 20, -14), VecMath.FromEuler(new Vec3(50, 0, 0)));
        var size = new Vec2(540, 960);
        foreach (var row in new[] { f.Setup(0).startAnchors!, f.Setup(1).endAnchors! })
        {
            var xs = row.Children.Select(a => { Assert.True(cam.WorldToScreen(a.Position, size, out var p)); return p.X; }).ToList();
            for (int i = 1; i < xs.Count; i++) Assert.True(xs[i] > xs[i - 1], "anchors must run left to right on screen");
        }
    }

    [Fact]
    public void AListKeptFromTheFirstAnnouncementHoldsTheNextLevelsIslands()
    {
        var f = new GameFixture(startLevel: 0);
        List<SceneObject>? kept = null;
        // The ??= keeps the list of the first announcement and ignores the one passed later.
        EventManager.LevelLoadedEvent += (islands, _, _) => kept ??= islands;
        f.RunUntilLoaded();
        Assert.Equal(2, kept!.Count);
        EventManager.OnLoadNewLevel(2);
        // The request empties the shared list at once, before the new level is built, so a
        // listener that keeps it sees no islands for about half a second and then the new ones.
        Assert.Empty(kept);
        f.Host.RunFor(0.6f);
        Assert.Equal(4, kept.Count);
        Assert.All(kept, i => Assert.True(i.IsAlive));
    }

    [Fact]
    public void MeeplesOfLaterIslandsStayWhiteAndInactiveUntilTheirIslandIsActivated()
    {
        var f = new GameFixture(startLevel: 2);
        f.RunUntilLoaded();
        // Single also requires that island 1 of this level has exactly one figure, and throws
        // otherwise.
        var later = f.Setup(1).meeples.Select(m => m.GetComponent<MeepleControll>()!).Single();
        var renderer = later.SceneObject.GetComponentInChildren<MeshRenderer>()!;
        Assert.False(later.IsActive);
        Assert.Equal(Rgba.White, renderer.Material.Color);
        var first = f.Setup(0).meeples[0].GetComponent<MeepleControll>()!;
        Assert.Equal(f.Content.Palette.Lookup(first.ColorTag), first.SceneObject.GetComponentInChildren<MeshRenderer>()!.Material.Color);

        // Activates the island directly, without the level flow, so what follows depends on the
        // island's setup alone.
        f.Setup(1).ActivateIsland();
        Assert.True(later.IsActive);
        Assert.Equal(f.Content.Palette.Lookup(later.ColorTag), renderer.Material.Color);
    }
}
