/*
 * Sends the same requests through the inline and the threaded service and reads the outcome from
 * the handle each returns. The last test swaps the search for one that stops at a gate, so that it
 * decides when a search may finish while others queue, are cancelled or are cut off by Dispose.
 */
using Knotless.Solver;

namespace Knotless.Tests.Solving;

/// <summary>The two solver services: answers, faults and cancellations reach the caller through the handle.</summary>
public sealed class SolverServiceTests
{
    /// <summary>
    /// Two ropes, on anchors 1 and 2 of 4, make one pair, so the second array has a single entry.
    /// </summary>
    static readonly TwistPuzzle Crossing = new(4, new[] { 1, 2 }, new[] { -1 });

    public static TheoryData<string> Services => new() { "inline", "threaded" };

    static ILevelSolverService Make(string kind, SolveFunction? solve = null) =>
        kind == "inline" ? new InlineLevelSolver(solve) : new ThreadedLevelSolver(solve);

    [Theory]
    [MemberData(nameof(Services))]
    public void AnAnswerAndAFaultOfTheSearchBothArriveThroughTheHandle(string kind)
    {
        var service = Make(kind);
        var solved = service.Request(SolveRequest.FreeAll(Crossing, SolveBudget.Interactive));
        Assert.Equal(SolveOutcome.Solved, solved.Wait()!.Outcome);
        Assert.Equal(LevelSolver.Solve(Crossing).MoveCount, solved.Result!.MoveCount);
        Assert.Null(solved.Error);

        // More ropes than the solver takes: the request does not throw, the handle holds the fault.
        var thirteen = new TwistPuzzle(13, Enumerable.Range(0, 13).ToArray(), new int[TwistPuzzle.PairCount(13)]);
        var faulted = service.Request(SolveRequest.FreeAll(thirteen, SolveBudget.Interactive));
        // Wait returns null for a faulted search instead of throwing; the exception is read from
        // Error.
        Assert.Null(faulted.Wait());
        Assert.True(faulted.IsDone);
        // IsType matches the exact type, so a subclass such as ArgumentOutOfRangeException would
        // fail here.
        Assert.IsType<ArgumentException>(faulted.Error);
        (service as IDisposable)?.Dispose();
    }

    [Fact]
    public void ARequestCancelledWhileItWaitsIsAnsweredUndecidedWithoutASearchAndDisposeEndsTheRest()
    {
        using var gate = new ManualResetEventSlim(false);
        int searches = 0;
        var service = new ThreadedLevelSolver((asked, cancel) =>
        {
            // Counts searches that really start. The increment is interlocked because it runs on
            // the service's thread, not the test's.
            Interlocked.Increment(ref searches);
            gate.Wait(cancel);
            return LevelSolver.Solve(asked, cancel);
        });
        var running = service.Request(SolveRequest.FreeAll(Crossing, SolveBudget.Interactive));
        var waiting = service.Request(SolveRequest.FreeAll(Crossing, SolveBudget.Interactive));
        var queued = service.Request(SolveRequest.FreeAll(Crossing, SolveBudget.Interactive));
        // The closed gate holds the first search, so this request is cancelled before its turn.
        // That relies on the service searching one request at a time.
        waiting.Cancel();
        gate.Set();
        Assert.Equal(SolveOutcome.Solved, running.Wait()!.Outcome);
        Assert.Equal(SolveOutcome.Undecided, waiting.Wait()!.Outcome);
        Assert.Equal(SolveOutcome.Solved, queued.Wait()!.Outcome);
        // Three requests but two searches: the cancelled one never reached the delegate.
        Assert.Equal(2, searches);

        // Disposed while a search runs: it is cancelled, later requests are answered undecided at once.
        gate.Reset();
        // With the gate closed again this search cannot finish by itself; only the cancelled token
        // can end its wait.
        var cut = service.Request(SolveRequest.FreeAll(Crossing, SolveBudget.Thorough));
        service.Dispose();
        Assert.Equal(SolveOutcome.Undecided, cut.Wait()!.Outcome);
        var late = service.Request(SolveRequest.FreeAll(Crossing, SolveBudget.Interactive));
        // Checked without a Wait, so the answer must be there when Request returns.
        Assert.True(late.IsDone);
        Assert.Equal(SolveOutcome.Undecided, late.Result!.Outcome);
    }
}
