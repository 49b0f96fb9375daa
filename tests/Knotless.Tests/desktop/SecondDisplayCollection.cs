namespace Knotless.Tests.Desktop;

/// <summary>The second lane of window tests (see <see cref="DisplayCollection"/>): a display of its own, its tests one at
/// a time, beside the other lanes.</summary>
[CollectionDefinition(Name)]
public sealed class SecondDisplayCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "Display second";
}
