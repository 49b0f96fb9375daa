using Knotless.Solver;

namespace Knotless.Tests.Solving;

public sealed class SolverWarmUpTests
{
    [Fact]
    public void TheWarmUpReadsItsCrossingAsOneTwistAndSolvesItInOneMove()
    {
        // A warm-up whose reading fell through (no twist, no braid) would leave the reader's code cold.
        Assert.True(SolverWarmUp.Run());
    }
}
