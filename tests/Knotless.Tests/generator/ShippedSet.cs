using System.Collections.Concurrent;
using Knotless.Solver;
using Knotless.Tests.Gameplay;

namespace Knotless.Tests.Generator;

/// <summary>
/// The shipped level set loaded, and every level built headless, settled and checked (<see cref="LevelCheck.Check"/>),
/// once per test run, on first use: the tests that walk the whole set read it from here instead of building every
/// level again. The levels are checked a few at a time on workers of their own, each level's game with its own scene
/// and hubs; each worker then compares the solver with the breadth-first search on the islands it read
/// (<see cref="Compared"/>).
/// </summary>
public sealed class ShippedSet
{
    static readonly Lazy<ShippedSet> Once = new(() => new ShippedSet(GameContent.Load()), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The set, every level checked; the first call starts the workers and waits for the checks.</summary>
    public static ShippedSet Checked => Once.Value;

    /// <summary>The shipped content, as <see cref="GameContent.Load()"/> gives it.</summary>
    public GameContent Content { get; }

    /// <summary>The level check's report of every level, in order (lines, problems, fewest moves and the puzzles read).</summary>
    public IReadOnlyList<LevelCheck.LevelReport> Reports { get; }

    /// <summary>The table of the set as <c>--level-table</c> measures it.</summary>
    public IReadOnlyList<LevelTable.Row> Rows { get; }

    readonly TaskCompletionSource<(int Islands, List<string> Failures)> _compared = new(TaskCreationOptions.RunContinuationsAsynchronously);

    ShippedSet(GameContent content)
    {
        Content = content;
        int levels = content.Levels.Count;
        var checks = new TaskCompletionSource<(LevelCheck.LevelReport Report, LevelTable.Row Row)>[levels];
        for (int i = 0; i < levels; i++) checks[i] = new(TaskCreationOptions.RunContinuationsAsynchronously);
        // Each level's positions are compared as soon as the level is checked, the larger search budgets first.
        var queues = new[] { new BlockingCollection<ShippedSetWork.Position>(), new BlockingCollection<ShippedSetWork.Position>() };
        var islands = new int[levels];
        var notRead = new List<string>[levels];
        var found = new ConcurrentBag<(int Level, int Index, string Failure)>();
        int workers = LevelJobs.WorkersFor(6), next = -1, checkersLeft = workers, comparersLeft = CompareWorkers;
        for (int w = 0; w < workers; w++)
            new Thread(() =>
            {
                for (int level = Interlocked.Increment(ref next); level < levels; level = Interlocked.Increment(ref next))
                {
                    try
                    {
                        var report = LevelCheck.Check(Content, level);
                        checks[level].SetResult((report, LevelTable.RowOf(Content, level, report)));
                        var (read, missed, near) = ShippedSetWork.Positions(level, report);
                        (islands[level], notRead[level]) = (read, missed);
                        foreach (var p in near) queues[p.OracleStates >= ShippedSetWork.OracleStatesFor(0) ? 0 : 1].Add(p);
                    }
                    catch (Exception e) { checks[level].SetException(e); }
                }
                if (Interlocked.Decrement(ref checkersLeft) == 0)
                    foreach (var q in queues) q.CompleteAdding();
            })
            { IsBackground = true, Name = $"shipped set {w}" }.Start();
        for (int w = 0; w < CompareWorkers; w++)
            new Thread(() =>
            {
                try
                {
                    while (BlockingCollection<ShippedSetWork.Position>.TryTakeFromAny(queues, out var p, Timeout.Infinite) >= 0)
                        if (LevelSolverOracleTests.Compare(p.Puzzle, oracleStates: p.OracleStates) is string failure)
                            found.Add((p.Level, p.Index, $"{p.Where}: {failure}"));
                }
                catch (Exception e) { _compared.TrySetException(e); }
                if (Interlocked.Decrement(ref comparersLeft) == 0) Gather(checks, islands, notRead, found);
            })
            { IsBackground = true, Name = $"shipped set comparison {w}" }.Start();
        var reports = new LevelCheck.LevelReport[levels];
        var measured = new LevelTable.Row[levels];
        for (int i = 0; i < levels; i++) (reports[i], measured[i]) = checks[i].Task.GetAwaiter().GetResult();
        Reports = reports;
        var rows = LevelTable.Rows(content, reports);
        for (int i = 0; i < levels; i++) rows[i] = rows[i] with { Rule = measured[i].Rule, Depths = measured[i].Depths };
        Rows = rows;
    }

    /// <summary>Every shipped island read, and each one and the positions one to three moves from it compared with
    /// the breadth-first search (<see cref="ShippedSetWork.Positions"/>): the islands read and what disagreed, over the
    /// whole set. Waits for the comparison.</summary>
    public (int Islands, List<string> Failures) Compared() => _compared.Task.GetAwaiter().GetResult();

    /// <summary>The comparison's result once every position is done: the islands read and the failures in level order
    /// (a level that could not be checked fails it).</summary>
    void Gather(TaskCompletionSource<(LevelCheck.LevelReport, LevelTable.Row)>[] checks, int[] islands, List<string>[] notRead,
        ConcurrentBag<(int Level, int Index, string Failure)> found)
    {
        var failures = new List<string>();
        foreach (var c in checks)
            if (c.Task.IsFaulted) failures.Add($"a level could not be checked: {c.Task.Exception!.InnerException!.Message}");
        var byLevel = found.OrderBy(f => f.Level).ThenBy(f => f.Index).ToList();
        for (int level = 0; level < checks.Length; level++)
        {
            if (notRead[level] is { } missed) failures.AddRange(missed);
            foreach (var f in byLevel) if (f.Level == level) failures.Add(f.Failure);
        }
        _compared.TrySetResult((islands.Sum(), failures));
    }

    /// <summary>Workers of the comparison: half the cores, at least two and at most eight.</summary>
    static int CompareWorkers => Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
}
