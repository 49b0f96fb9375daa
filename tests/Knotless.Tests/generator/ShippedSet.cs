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
        int workers = LevelJobs.WorkersFor(4);
        int next = -1;
        for (int w = 0; w < workers; w++)
            new Thread(() =>
            {
                for (int level = Interlocked.Increment(ref next); level < levels; level = Interlocked.Increment(ref next))
                {
                    try
                    {
                        var report = LevelCheck.Check(Content, level);
                        checks[level].SetResult((report, LevelTable.RowOf(Content, level, report)));
                    }
                    catch (Exception e) { checks[level].SetException(e); }
                }
            })
            { IsBackground = true, Name = $"shipped set {w}" }.Start();
        var reports = new LevelCheck.LevelReport[levels];
        var measured = new LevelTable.Row[levels];
        for (int i = 0; i < levels; i++) (reports[i], measured[i]) = checks[i].Task.GetAwaiter().GetResult();
        Reports = reports;
        var rows = LevelTable.Rows(content, reports);
        for (int i = 0; i < levels; i++) rows[i] = rows[i] with { Rule = measured[i].Rule, Depths = measured[i].Depths };
        Rows = rows;
        new Thread(Compare) { IsBackground = true, Name = "shipped set comparison" }.Start();
    }

    /// <summary>Every shipped island read, and each one and the positions one to three moves from it compared with
    /// the breadth-first search (<see cref="ShippedSetWork.Positions"/>): the islands read and what disagreed, over the
    /// whole set. Waits for the comparison.</summary>
    public (int Islands, List<string> Failures) Compared() => _compared.Task.GetAwaiter().GetResult();

    /// <summary>Compares every position of the set on a few workers, the dearest first (the larger search budget, more
    /// ropes, further from the start), so no long search starts last; the failures come out in level order.</summary>
    void Compare()
    {
        try
        {
            int islands = 0;
            var failures = new List<string>();
            var positions = new List<ShippedSetWork.Position>();
            for (int level = 0; level < Reports.Count; level++)
            {
                var (read, notRead, near) = ShippedSetWork.Positions(level, Reports[level]);
                islands += read;
                failures.AddRange(notRead);
                positions.AddRange(near);
            }
            var order = Enumerable.Range(0, positions.Count)
                .OrderByDescending(i => positions[i].OracleStates).ThenByDescending(i => positions[i].Puzzle.RopeCount)
                .ThenByDescending(i => positions[i].Wander).ToArray();
            var found = new string?[positions.Count];
            Parallel.For(0, order.Length, new ParallelOptions { MaxDegreeOfParallelism = CompareWorkers }, k =>
            {
                var p = positions[order[k]];
                found[order[k]] = LevelSolverOracleTests.Compare(p.Puzzle, oracleStates: p.OracleStates) is string failure ? $"{p.Where}: {failure}" : null;
            });
            foreach (var f in found) if (f is not null) failures.Add(f);
            _compared.SetResult((islands, failures));
        }
        catch (Exception e) { _compared.SetException(e); }
    }

    /// <summary>Workers of the comparison: half the cores, at least two and at most eight.</summary>
    static int CompareWorkers => Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
}
