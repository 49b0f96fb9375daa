namespace Knotless.Tests.Progress;

public sealed class ScoreRulesTests
{
    [Theory]
    //          moves par  score stars
    [InlineData(3, 3, 1000, 3)]
    [InlineData(2, 3, 1000, 3)]   // fewer than par (the ropes came apart sooner than the model said): still the top
    [InlineData(4, 3, 900, 2)]
    [InlineData(5, 3, 800, 2)]    // par 3: up to 2 extra moves keep 2 stars
    [InlineData(6, 3, 700, 1)]
    [InlineData(2, 1, 900, 2)]    // par 1: 1 extra move keeps 2 stars
    [InlineData(3, 1, 800, 1)]
    [InlineData(12, 8, 600, 2)]   // par 8: up to 4 extra
    [InlineData(13, 8, 500, 1)]
    [InlineData(1, 0, 900, 2)]    // a level with nothing to move still allows one extra move for 2 stars
    [InlineData(12, 3, 100, 1)]   // the floor
    [InlineData(40, 3, 100, 1)]
    [InlineData(int.MaxValue, 0, 100, 1)]
    public void TheScoreFallsFromTheTopAtParToTheFloorAndTheStarsFollowTheBands(int moves, int par, int score, int stars)
    {
        Assert.Equal(score, ScoreRules.ScoreFor(moves, par));
        Assert.Equal(stars, ScoreRules.StarsFor(moves, par));
    }
}
