namespace Knotless.Tests.Gameplay;

/// <summary>Every shipped island, read from its stored shapes as the level check reads it, and the positions one to
/// three moves away from its start: the solver agrees with the breadth-first search.</summary>
public sealed class ShippedIslandOracleTests
{
    [Fact]
    public void TheSolverAgreesWithBreadthFirstSearchOnEveryShippedIslandAndNearIt()
    {
        var (islands, failures) = Knotless.Tests.Generator.ShippedSet.Checked.Compared();
        Assert.True(islands > 150, $"only {islands} islands read");
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(5)));
    }
}
