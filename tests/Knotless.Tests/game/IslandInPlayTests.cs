/*
 * Builds a four-island level and compares the IslandInPlay component of the playable islands with
 * the IslandSetup parts it stands for, then follows GameManager.InPlay through a development step.
 * Play on an island reaches across two of them: start row and meeples are its own, while end row
 * and solver belong to the next.
 */
using Knotless.Engine;

namespace Knotless.Tests.Game;

/// <summary>The builder's read-only view of each playable island, and the level flow's island in play.</summary>
public sealed class IslandInPlayTests
{
    // Four islands: ropes of islands 1, 2 and 3 are played on islands 0, 1 and 2.
    static GameFixture Level()
    {
        var level = GameFixture.MakeLevel("V",
            (Array.Empty<int[]>(), new[] { 0 }),
            (new[] { new[] { 0, 0, 0 } }, new[] { 0 }),
            (new[] { new[] { 0, 0, 0 }, new[] { 1, 1, 1 } }, new[] { 1 }),
            (new[] { new[] { 0, 1, 1 } }, Array.Empty<int>()));
        var f = new GameFixture(GameFixture.ContentWith(level), startLevel: 0);
        f.RunUntilLoaded();
        return f;
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    public void EachPlayableIslandSeesItsOwnRowsRopesAndTheNextIslandsSolver(int island, int ropes)
    {
        var f = Level();
        var view = f.Islands[island].GetComponent<IslandInPlay>()!;
        var next = f.Setup(island + 1);
        Assert.Equal(island, view.Index);
        Assert.Same(f.Setup(island).startAnchors, view.StartRow);
        Assert.Same(next.endAnchors, view.EndRow);
        Assert.Equal(ropes, view.Ropes.Count);
        // The ropes played here are the ones the next island's solver simulates, in its order.
        var solver = next.mySolver!.GetComponent<Knotless.Engine.Physics.RopeSolver>()!;
        Assert.Same(solver, view.Solver);
        // Compared as sequences, so a view with the right ropes in another order fails.
        Assert.Equal(solver.Actors.Select(a => a.SceneObject), view.Ropes);
        Assert.Same(f.Setup(island).meeples, view.Meeples);
        // The last island has nothing to lead to, so it carries no view.
        Assert.Null(f.Islands[^1].GetComponent<IslandInPlay>());
    }

    [Fact]
    public void TheIslandInPlayIsActiveAtOnceAndSimulatedAfterTheSolverDelay()
    {
        var f = Level();
        var view = f.Game.InPlay!;
        Assert.Same(f.Islands[0], view.SceneObject);
        Assert.True(view.IsActive);
        Assert.False(f.Islands[1].GetComponent<IslandInPlay>()!.IsActive);
        // The margin of 0.1 s takes the run past the delayed solver switch.
        f.Host.RunFor(IslandSetup.SolverSwitchDelay + 0.1f);
        Assert.True(view.IsSimulated);

        f.Game.ChangeIslandDevelopment(1);
        Assert.Same(f.Islands[1], f.Game.InPlay!.SceneObject);
        Assert.False(view.IsActive);
        // Set directly, without a step: InPlay follows the index, and the last island has no view
        // to return.
        f.Game.currentIslandIndex = f.Islands.Count - 1;
        Assert.Null(f.Game.InPlay);
    }
}
