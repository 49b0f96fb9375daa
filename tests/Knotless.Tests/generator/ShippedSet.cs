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

    readonly TaskCompletionSource<(int Islands, List<string> Failures)>[] _compared;

    ShippedSet(GameContent content)
    {
        Content = content;
        int levels = content.Levels.Count;
        var checks = new TaskCompletionSource<(LevelCheck.LevelReport Report, LevelTable.Row Row)>[levels];
        _compared = new TaskCompletionSource<(int, List<string>)>[levels];
        for (int i = 0; i < levels; i++)
        {
            checks[i] = new(TaskCreationOptions.RunContinuationsAsynchronously);
            _compared[i] = new(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        int workers = LevelJobs.WorkersFor(4);
        for (int w = 0; w < workers; w++)
        {
            int first = w;
            new Thread(() => Work(first, workers, checks)) { IsBackground = true, Name = $"shipped set {first}" }.Start();
        }
        var reports = new LevelCheck.LevelReport[levels];
        var measured = new LevelTable.Row[levels];
        for (int i = 0; i < levels; i++) (reports[i], measured[i]) = checks[i].Task.GetAwaiter().GetResult();
        Reports = reports;
        var rows = LevelTable.Rows(content, reports);
        for (int i = 0; i < levels; i++) rows[i] = rows[i] with { Rule = measured[i].Rule, Depths = measured[i].Depths };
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
    /// ... (each with its table row's rule and depths), then compares the islands it read.</summary>
    void Work(int first, int step, TaskCompletionSource<(LevelCheck.LevelReport, LevelTable.Row)>[] checks)
    {
        for (int level = first; level < checks.Length; level += step)
        {
            try
            {
                var report = LevelCheck.Check(Content, level);
                checks[level].SetResult((report, LevelTable.RowOf(Content, level, report)));
            }
            catch (Exception e) { checks[level].SetException(e); }
        }
        for (int level = first; level < checks.Length; level += step)
        {
            try
            {
                var (report, _) = checks[level].Task.GetAwaiter().GetResult();
                _compared[level].SetResult(ShippedSetWork.Compare(level, report));
            }
            catch (Exception e) { _compared[level].SetException(e); }
        }
    }
}
