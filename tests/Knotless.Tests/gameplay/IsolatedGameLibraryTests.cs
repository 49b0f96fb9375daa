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
}
