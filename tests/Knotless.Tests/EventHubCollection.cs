namespace Knotless.Tests;

/// <summary>Tests that change state the whole process shares (an environment variable the settings store reads) run in
/// this collection, one at a time. Event hubs are not such state: every scene has its own, so tests that build games
/// run side by side.</summary>
[CollectionDefinition(Name)]
public sealed class EventHubCollection
{
    public const string Name = "EventHubs";
}
