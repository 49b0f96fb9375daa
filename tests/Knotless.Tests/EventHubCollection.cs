namespace Knotless.Tests;

/// <summary>Tests that touch the static event hubs run in this collection, one at a time. Tests outside it never
/// touch the hubs, so they run beside it.</summary>
[CollectionDefinition(Name)]
public sealed class EventHubCollection
{
    public const string Name = "EventHubs";
}
