namespace Knotless.Tests;

/// <summary>A run that chooses its tests starts no shared work early; a whole run does.</summary>
public sealed class EarlyStartTests
{
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--report-xunit-trx", "--report-xunit-trx-filename", "t.trx" }, false)]
    [InlineData(new[] { "--filter-class", "Knotless.Tests.Gameplay.LevelJobsTests" }, true)]
    [InlineData(new[] { "--filter-not-trait", "kind=slow" }, true)]
    [InlineData(new[] { "--treenode-filter", "/*/*/*/*" }, true)]
    [InlineData(new[] { "-method", "Knotless.Tests.Robust.KillSoakTests.FiveHundredKillsOverOneDataFolder", "-explicit", "only" }, true)]
    public void OnlyAWholeRunStartsEarly(string[] args, bool filtered) => Assert.Equal(filtered, EarlyStart.Filtered(args));
}
