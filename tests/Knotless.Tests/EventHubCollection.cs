namespace Knotless.Tests;

/// <summary>Tests that touch the static event hubs run in this collection, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EventHubCollection
{
    public const string Name = "EventHubs";
}
