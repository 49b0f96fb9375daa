using Knotless.Solver;
using Knotless.Tests.Gameplay;

namespace Knotless.Tests.Generator;

/// <summary>
/// The shipped level set loaded, and every level built headless, settled and checked (<see cref="LevelCheck.Check"/>),
/// once per test run, on first use: the tests that walk the whole set read it from here instead of building every
/// level again. The levels are checked a few at a time, each worker in a copy of the game library of its own
/// (<see cref="IsolatedGameLibrary"/>), so asking for the set uses no event hubs of the test run; each worker then
/// compares the solver with the breadth-first search on the islands it read (<see cref="Compared"/>).
/// </summary>
public sealed class ShippedSet
{
    static readonly Lazy<ShippedSet> Once = new(() => new ShippedSet(GameContent.Load()), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The set, every level checked; the first call starts the workers and waits for the checks.</summary>
    public static ShippedSet Checked => Once.Value;

    /// <summary>The shipped content, as <see cref="GameContent.Load()"/> gives it.</summary>
    public GameContent Content { get; }

    /// <summary>The level check's report of every level, in order (lines, problems and fewest moves; the puzzles read
    /// stay with the worker that read them).</summary>
    public IReadOnlyList<LevelCheck.LevelReport> Reports { get; }

    /// <summary>The table of the set as <c>--level-table</c> measures it.</summary>
    public IReadOnlyList<LevelTable.Row> Rows { get; }

    readonly TaskCompletionSource<(int Islands, string[] Failures)>[] _compared;
    // Each level's table rule and depths, read by its worker from the puzzles that stay with it.
    readonly (string Rule, IslandDepth?[] Depths)[] _rowParts;

    ShippedSet(GameContent content)
    {
        Content = content;
        int levels = content.Levels.Count;
        var reports = new TaskCompletionSource<LevelCheck.LevelReport>[levels];
        _compared = new TaskCompletionSource<(int, string[])>[levels];
        _rowParts = new (string, IslandDepth?[])[levels];
        for (int i = 0; i < levels; i++)
        {
            reports[i] = new(TaskCreationOptions.RunContinuationsAsynchronously);
            _compared[i] = new(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        int workers = IsolatedPlays.WorkersFor(4);
        for (int w = 0; w < workers; w++)
        {
            int first = w;
            new Thread(() => Work(first, workers, reports)) { IsBackground = true, Name = $"shipped set {first}" }.Start();
        }
        var done = new LevelCheck.LevelReport[levels];
        for (int i = 0; i < levels; i++) done[i] = reports[i].Task.GetAwaiter().GetResult();
        Reports = done;
        var rows = LevelTable.Rows(content, done);
        for (int i = 0; i < levels; i++) rows[i] = rows[i] with { Rule = _rowParts[i].Rule, Depths = _rowParts[i].Depths };
        Rows = rows;
    }

    /// <summary>Every shipped island read, and each one and the positions one to three moves from it compared with
    /// the breadth-first search (<see cref="ShippedSetWork.Compare"/>): the islands read and what disagreed, over the
    /// whole set. Waits for the workers.</summary>
    public (int Islands, List<string> Failures) Compared()
    {
        int islands = 0;
        var failures = new List<string>();
        foreach (var c in _compared)
        {
            var (n, f) = c.Task.GetAwaiter().GetResult();
            islands += n;
            failures.AddRange(f);
        }
        return (islands, failures);
    }

    /// <summary>One worker: checks levels <paramref name="first"/>, <paramref name="first"/> + <paramref name="step"/>,
    /// ... in its own copy of the game library, then compares the islands it read.</summary>
    void Work(int first, int step, TaskCompletionSource<LevelCheck.LevelReport>[] reports)
    {
        var library = new IsolatedGameLibrary($"shipped set {first}");
        for (int level = first; level < reports.Length; level += step)
        {
            try
            {
                var r = (object[])library.Call(typeof(ShippedSetWork), nameof(ShippedSetWork.Check), level)!;
                var d = (int[])r[6];
                var depths = new IslandDepth?[d.Length / 3];
                for (int k = 0; k < depths.Length; k++)
                    if (d[3 * k] >= 0) depths[k] = new IslandDepth(d[3 * k], d[3 * k + 1], d[3 * k + 2]);
                _rowParts[level] = ((string)r[5], depths);
                reports[level].SetResult(new LevelCheck.LevelReport((string)r[0], (string)r[1], [.. (string[])r[2]], (int)r[3]) { FewestMoves = [.. (int[])r[4]] });

            }
            catch (Exception e) { reports[level].SetException(e); }
        }
        for (int level = first; level < reports.Length; level += step)
        {
            try
            {
                var r = (object[])library.Call(typeof(ShippedSetWork), nameof(ShippedSetWork.Compare), level)!;
                _compared[level].SetResult(((int)r[0], (string[])r[1]));
            }
            catch (Exception e) { _compared[level].SetException(e); }
        }
    }
}
