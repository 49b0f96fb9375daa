using Knotless.Tests.Gameplay;
using Knotless.Tests.Generator;

[assembly: AssemblyFixture(typeof(Knotless.Tests.EarlyStart))]

namespace Knotless.Tests;

/// <summary>
/// Made once before the first test: starts the run's longest shared work on worker threads at once (the shipped set's
/// checks and comparison, the bot's play-through of every shipped level, the ruled spaces' comparison with the
/// oracle), so it does not wait for its tests' turn and end the run last. The tests read the results as before;
/// whatever has not started by then they start themselves, and failures are reported by the tests. A run given a
/// filter starts nothing early: it may not run those tests at all.
/// </summary>
public sealed class EarlyStart
{
    public EarlyStart()
    {
        if (Filtered(Environment.GetCommandLineArgs())) return;
        new Thread(() =>
        {
            try { _ = ShippedSet.Checked; }
            catch (Exception) { } // the set's tests report it
        })
        { IsBackground = true, Name = "shipped set start" }.Start();
        ShippedPlaythroughTests.StartEarly();
        RuleSolverTests.StartEarly();
    }

    /// <summary>Whether the run's arguments choose tests (a filter option of the test platform or of xunit).</summary>
    public static bool Filtered(IEnumerable<string> args)
    {
        foreach (var a in args)
            if (a.StartsWith("--filter", StringComparison.Ordinal) || a.StartsWith("--treenode-filter", StringComparison.Ordinal)
                || a is "-class" or "-method" or "-namespace" or "-trait" or "-class-" or "-method-" or "-namespace-" or "-trait-" or "-filter" or "-explicit")
                return true;
        return false;
    }
}
