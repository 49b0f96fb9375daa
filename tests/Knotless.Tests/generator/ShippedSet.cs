namespace Knotless.Tests.Generator;

/// <summary>
/// The shipped level set loaded, and every level built headless, settled and checked (<see cref="LevelCheck.Check"/>),
/// once per test run, on first use: the tests that walk the whole set read it from here instead of building every
/// level again. Building a level uses the event hubs, so only tests of the event-hub collection may ask for it.
/// </summary>
public sealed class ShippedSet
{
    static readonly Lazy<ShippedSet> Once = new(() => new ShippedSet(GameContent.Load()), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The set, checked on the first call.</summary>
    public static ShippedSet Checked => Once.Value;

    /// <summary>The shipped content, as <see cref="GameContent.Load()"/> gives it.</summary>
    public GameContent Content { get; }

    /// <summary>The level check's report of every level, in order.</summary>
    public IReadOnlyList<LevelCheck.LevelReport> Reports { get; }

    /// <summary>The table of the set as <c>--level-table</c> measures it.</summary>
    public IReadOnlyList<LevelTable.Row> Rows { get; }

    ShippedSet(GameContent content)
    {
        Content = content;
        var reports = new LevelCheck.LevelReport[content.Levels.Count];
        for (int i = 0; i < reports.Length; i++) reports[i] = LevelCheck.Check(content, i);
        Reports = reports;
        Rows = LevelTable.Rows(content, reports);
    }
}
