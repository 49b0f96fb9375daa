using System.Runtime.Loader;

namespace Knotless.Tests.Gameplay;

/// <summary>Games played in an <see cref="IsolatedGameLibrary"/> use a game library (and so event hubs) of their own,
/// one per copy: were the copy to share the run's library, games played side by side would hear one another.</summary>
public sealed class IsolatedGameLibraryTests
{
    /// <summary>The load context of the game library as this code sees it.</summary>
    public static string? GameLibraryContext() => AssemblyLoadContext.GetLoadContext(typeof(EventHubs).Assembly)?.Name;

    [Fact]
    public void EachCopyHasAGameLibraryOfItsOwn()
    {
        var one = new IsolatedGameLibrary("first copy");
        var two = new IsolatedGameLibrary("second copy");
        Assert.Equal("first copy", one.Call(typeof(IsolatedGameLibraryTests), nameof(GameLibraryContext)));
        Assert.Equal("second copy", two.Call(typeof(IsolatedGameLibraryTests), nameof(GameLibraryContext)));
        Assert.NotEqual("first copy", GameLibraryContext());
    }

    /// <summary>A job for <see cref="AFailingJobReportsItsFailureAndTheOthersStillRun"/>: 0 passes, 1 throws, 2 returns
    /// what failed.</summary>
    public static string? Job(int n) => n switch
    {
        0 => null,
        1 => throw new InvalidOperationException("job one failed"),
        _ => "job two found a fault",
    };

    [Fact]
    public void AFailingJobReportsItsFailureAndTheOthersStillRun()
    {
        var plays = new IsolatedPlays(typeof(IsolatedGameLibraryTests), nameof(Job), 3, workers: 2);
        Assert.Equal("job two found a fault", plays.Result(2));
        Assert.Contains("job one failed", plays.Result(1));
        Assert.Null(plays.Result(0));
    }
}
