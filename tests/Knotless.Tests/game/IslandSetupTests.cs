/*
 * Checks IslandSetup on small built levels by raising the registration event and calling the
 * activation and solver switches directly. An island controls the ropes toward the next one, so
 * those of island 1 hang under island 2, are simulated by island 2's solver and carry island 2 in
 * their IDs. Solver switches are delayed calls, so the tests that watch a solver's state first run
 * 1.1 s to get past those left from loading.
 */
using Knotless.Engine;
using Knotless.Engine.Physics;
using Knotless.Engine.Rendering;

namespace Knotless.Tests.Game;

/// <summary>The island controller on built levels: meeple registration, activation and the solver switches.</summary>
public sealed class IslandSetupTests
{
    // Three islands; island 1 has two Color1 ropes and one Color2 rope toward island 2.
    static GameFixture Level()
    {
        var level = GameFixture.MakeLevel("I",
            (Array.Empty<int[]>(), new[] { 0 }),
            (new[] { new[] { 0, 0, 0 } }, Array.Empty<int>()),
            (new[] { new[] { 0, 0, 0 }, new[] { 1, 1, 1 }, new[] { 0, 2, 2 } }, Array.Empty<int>()));
        var f = new GameFixture(GameFixture.ContentWith(level), startLevel: 0);
        f.RunUntilLoaded();
        return f;
    }

    /// <summary>
    /// Makes a meeple straight from the template, so no island lists it until a test raises
    /// OnMeepleOnIsland for it.
    /// </summary>
    static (SceneObject meeple, MeepleControll control) NewMeeple(GameFixture f, CustomEnums.COLORTAGS tag)
    {
        var m = f.Scene.Instantiate(f.Objects.Templates.Meeple, Vec3.Zero, Quat.Identity);
        var mc = m.GetComponent<MeepleControll>()!;
        mc.colorTag = tag;
        return (m, mc);
    }

    static List<Destination> Spots(SceneObject parent) => parent.Children.Select(c => c.GetComponent<Destination>()!).ToList();

    [Fact]
    public void AnArrivingMeepleIsListedOnceWithTheFirstFreeSpotOfItsColourAndTheLastRopeOfItsColour()
    {
        var f = Level();
        var island = f.Setup(1);
        var spots = Spots(island.nextIslandDestinations!);
        // With spot 0 taken, spot 1 has to be chosen; the repeated event must then neither list
        // the meeple twice nor claim spot 2.
        spots[0].isDestinationOccupied = true;
        var (m, mc) = NewMeeple(f, CustomEnums.COLORTAGS.Color1);

        EventManager.OnMeepleOnIsland(f.Islands[1], m, false);
        EventManager.OnMeepleOnIsland(f.Islands[1], m, false);

        Assert.Single(island.meeples, m);
        Assert.Same(spots[1].SceneObject, mc.destination);
        Assert.True(spots[1].isDestinationOccupied);
        Assert.False(spots[2].isDestinationOccupied);
        // Two Color1 ropes lead on: the later one in the list is the meeple's.
        Assert.Same(island.ropesControled[2], mc.MyRope);
    }

    [Fact]
    public void ARegistrationOnResetKeepsTheDestinationButTakesARope()
    {
        var f = Level();
        var island = f.Setup(1);
        var (m, mc) = NewMeeple(f, CustomEnums.COLORTAGS.Color2);
        // ToList copies the flags now; a lazy query would be read after the event and compare the
        // new flags with themselves.
        var before = Spots(island.nextIslandDestinations!).Select(s => s.isDestinationOccupied).ToList();
        EventManager.OnMeepleOnIsland(f.Islands[1], m, true);
        Assert.Contains(m, island.meeples);
        Assert.Null(mc.destination);
        Assert.Equal(before, Spots(island.nextIslandDestinations!).Select(s => s.isDestinationOccupied));
        // Rope 1 is the only Color2 rope of the three, so a registration on reset still looks the
        // rope up by colour.
        Assert.Same(island.ropesControled[1], mc.MyRope);
    }

    /// <summary>
    /// First row: the event names the final island, which has no next one, and that same island is
    /// asked. Second row: the event names island 0, and island 1 must stay out of it.
    /// </summary>
    [Theory]
    [InlineData("final island", 2, 2)]
    [InlineData("another island", 0, 1)]
    public void ARegistrationForAnotherOrTheFinalIslandIsIgnored(string name, int named, int listener)
    {
        var f = Level();
        var (m, _) = NewMeeple(f, CustomEnums.COLORTAGS.Color1);
        EventManager.OnMeepleOnIsland(f.Islands[named], m, false);
        Assert.True(!f.Setup(listener).meeples.Contains(m), name);
    }

    [Fact]
    public void ActivatingTwiceWithinASecondLeavesOneSolverCallDueASecondAfterTheSecond()
    {
        var f = Level();
        f.Host.RunFor(1.1f);
        var island = f.Setup(1);
        var solver = f.Solver(2)!;
        Assert.False(solver.Enabled);
        island.ActivateIsland();
        f.Host.RunFor(0.5f);
        island.ActivateIsland();
        Assert.True(island.IsInvoking(nameof(IslandSetup.ActivateSolver)));
        // This is 1.4 s after the first activation but 0.9 s after the second: a solver still off
        // shows that the second call replaced the first. The next 0.2 s pass the second's due
        // time, reaching 1.1 s.
        f.Host.RunFor(0.9f);
        Assert.False(solver.Enabled);
        f.Host.RunFor(0.2f);
        Assert.True(solver.Enabled);
        Assert.False(island.IsInvoking(nameof(IslandSetup.ActivateSolver)));
    }

    [Fact]
    public void DeactivatingAnIslandWhoseRopesAreGoneStillEmptiesItsMeeplesAndSchedulesTheSolverSwitch()
    {
        var f = Level();
        var island = f.Setup(0);
        foreach (var r in island.ropesControled) r.Destroy();
        // Carries out the pending destroys at once, so the island is deactivated with its ropes
        // already gone.
        f.Scene.ProcessDestroys();
        // Without meeples beforehand, the emptiness checked below would prove nothing.
        Assert.NotEmpty(island.meeples);
        island.DeactivateIsland();
        Assert.Empty(island.meeples);
        Assert.True(island.IsInvoking(nameof(IslandSetup.DeactivateSolver)));
        Assert.All(island.startAnchors!.Children, a => Assert.False(a.GetComponent<AnchorPoint>()!.IsOnActiveIsland));
    }

    [Fact]
    public void TheFinalIslandsSolverSwitchesChangeNothing()
    {
        var f = Level();
        // After the solver management, island 1's solver runs and island 2's (the final island's own) is off, so
        // either switch of the final island would show.
        f.Host.RunFor(1.1f);
        var last = f.Setup(2);
        // A local function, so each comparison reads the solvers afresh.
        bool[] States() => new[] { f.Solver(1)!.Enabled, f.Solver(2)!.Enabled };
        Assert.Equal(new[] { true, false }, States());
        last.ActivateSolver();
        Assert.Equal(new[] { true, false }, States());
        last.DeactivateSolver();
        Assert.Equal(new[] { true, false }, States());
    }

    [Fact]
    public void KeptRopesAreTheFirstActorsNamedInChildOrderAndTheOthersAreRemoved()
    {
        var f = Level();
        // Island 2 keeps 3 of its 5 template ropes.
        var solver = f.Solver(2)!;
        Assert.Equal(new[] { "Rope0", "Rope1", "Rope2" }, solver.SceneObject.Children.Select(c => c.Name));
        // The IDs name the level, the island the ropes hang under and the child index, though
        // island 1 is the one that lists them.
        Assert.Equal(new[] { "I-2-0", "I-2-1", "I-2-2" }, f.Setup(1).ropesControled.Select(r => r.GetComponent<RopeControler>()!.RopeID));
        Assert.Equal(new[] { "EndAnchor0", "EndAnchor1", "EndAnchor2" }, f.Setup(2).endAnchors!.Children.Select(c => c.Name));
    }

    [Fact]
    public void IslandColoursComeFromTheLevel()
    {
        var f = Level();
        var level = f.Builder._levelToGenerate!;
        foreach (var island in f.Islands)
        {
            var s = island.GetComponent<IslandSetup>()!;
            Assert.Equal(level.groundColor, s.islandGround!.GetComponent<MeshRenderer>()!.Material.Color);
            Assert.Equal(level.bottomColor, s.islandBottom!.GetComponent<MeshRenderer>()!.Material.Color);
        }
    }

    [Fact]
    public void MeeplesWithoutAFreeSpotOfTheirColourAreNotCreated()
    {
        // Four Color4 meeples meet three Color4 spots: the fourth is skipped, and the Color1
        // meeple after it is still created, so a refusal does not end the list.
        var level = GameFixture.MakeLevel("M", (Array.Empty<int[]>(), new[] { 3, 3, 3, 3, 0 }), (new[] { new[] { 3, 0, 0 }, new[] { 0, 1, 1 } }, Array.Empty<int>()));
        var f = new GameFixture(GameFixture.ContentWith(level), startLevel: 0);
        f.RunUntilLoaded();
        var made = f.Setup(0).meeples.Select(m => m.GetComponent<MeepleControll>()!.colorTag).ToList();
        Assert.Equal(new[] { CustomEnums.COLORTAGS.Color4, CustomEnums.COLORTAGS.Color4, CustomEnums.COLORTAGS.Color4, CustomEnums.COLORTAGS.Color1 }, made);
        var c4 = Spots(f.Setup(0).destinationsOnIsland!).Where(s => s.Color == CustomEnums.COLORTAGS.Color4).ToList();
        Assert.All(c4, s => Assert.True(s.isDestinationOccupied));
    }
}
