namespace Knotless.Solver;

/// <summary>
/// One request to a <see cref="ILevelSolverService"/>. Done exactly once, with a <see cref="Result"/> or an
/// <see cref="Error"/>; reading <see cref="IsDone"/> costs nothing, so a caller may poll it every frame.
/// <see cref="Cancel"/> asks the search to stop: a cancelled request still becomes done, with an
/// <see cref="SolveOutcome.Undecided"/> answer (or the answer it had already found), and its caller should drop it.
/// Safe to read and cancel from any thread.
/// </summary>
public sealed class SolveHandle
{
    // Token source without timers or registrations: nothing to dispose.
    readonly CancellationTokenSource _cancel = new();
    readonly object _gate = new();
    volatile bool _done;
    SolveResult? _result;
    Exception? _error;

    internal SolveHandle(SolveRequest request) => Request = request;

    /// <summary>What was asked.</summary>
    public SolveRequest Request { get; }

    /// <summary>True once the answer (or the error) is in.</summary>
    public bool IsDone => _done;

    /// <summary>True once <see cref="Cancel"/> was called.</summary>
    public bool IsCancelled => _cancel.IsCancellationRequested;

    /// <summary>The solver's answer once done, null before and when the search failed.</summary>
    public SolveResult? Result => _done ? _result : null;

    /// <summary>Why the search failed (for instance more ropes than the solver takes), once done; null otherwise.</summary>
    public Exception? Error => _done ? _error : null;

    internal CancellationToken Token => _cancel.Token;

    /// <summary>Asks the search to stop; does nothing once it is done.</summary>
    public void Cancel()
    {
        if (!_done) _cancel.Cancel();
    }

    /// <summary>Blocks the calling thread until the handle is done and returns <see cref="Result"/>. For headless
    /// runs and tests only: the window's frame loop never waits.</summary>
    public SolveResult? Wait()
    {
        if (!_done)
        {
            lock (_gate)
                while (!_done) Monitor.Wait(_gate);
        }
        return _result;
    }

    /// <summary>Runs <paramref name="solve"/> for this request on the calling thread and completes the handle. A
    /// request cancelled before it starts is answered undecided without a search.</summary>
    internal void Run(SolveFunction solve)
    {
        if (IsCancelled)
        {
            Complete(Cancelled, null);
            return;
        }
        try
        {
            Complete(solve(Request, _cancel.Token), null);
        }
        catch (OperationCanceledException)
        {
            Complete(Cancelled, null);
        }
        catch (Exception e)
        {
            // A fault of the search reaches the caller through the handle rather than ending a worker thread.
            Complete(null, e);
        }
    }

    /// <summary>The answer of a search that was stopped: nothing decided, nothing beyond 0 moves proven.</summary>
    internal static SolveResult Cancelled => SolveResult.NotSolved(SolveOutcome.Undecided, 0, 0);

    internal void Complete(SolveResult? result, Exception? error)
    {
        lock (_gate)
        {
            if (_done) return;
            _result = result;
            _error = error;
            _done = true;
            Monitor.PulseAll(_gate);
        }
    }
}
