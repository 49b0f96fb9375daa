using Knotless.Solver;

namespace Knotless.Tests.Solving;

/// <summary>
/// The threaded solver service with its quick searches made slow on purpose: each quick request waits at a gate of
/// its own, closed until the test opens it (or everything is opened), then runs the real solver. The wait does not
/// heed the request's cancellation, as a search that checks its token only now and then would run on. Thorough
/// searches (the par) pass at once. Gives up waiting after <see cref="MaxWait"/> and records it, so a frame loop that
/// waits for a search fails the test instead of hanging it.
/// </summary>
internal sealed class GatedSolver : ILevelSolverService, IDisposable
{
    public static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(30);

    readonly ThreadedLevelSolver _threads;
    readonly Dictionary<TwistPuzzle, ManualResetEventSlim> _gates = new(ReferenceEqualityComparer.Instance);
    readonly List<SolveHandle> _quick = new();
    volatile bool _open;
    volatile bool _waitedTooLong;

    public GatedSolver(bool open = false)
    {
        _open = open;
        _threads = new ThreadedLevelSolver(Solve);
    }

    /// <summary>The quick requests made so far, oldest first.</summary>
    public IReadOnlyList<SolveHandle> Quick
    {
        get { lock (_gates) return _quick.ToArray(); }
    }

    /// <summary>True when some search waited <see cref="MaxWait"/> at its gate.</summary>
    public bool WaitedTooLong => _waitedTooLong;

    public SolveHandle Request(SolveRequest request)
    {
        if (request.IsQuick)
            lock (_gates) _gates[request.Puzzle] = new ManualResetEventSlim(_open);
        var handle = _threads.Request(request);
        if (request.IsQuick)
            lock (_gates) _quick.Add(handle);
        return handle;
    }

    /// <summary>Opens the gate of <paramref name="handle"/>'s search.</summary>
    public void Open(SolveHandle handle)
    {
        lock (_gates) _gates[handle.Request.Puzzle].Set();
    }

    /// <summary>Opens every gate, and those of later requests.</summary>
    public void OpenAll()
    {
        _open = true;
        lock (_gates) foreach (var g in _gates.Values) g.Set();
    }

    /// <summary>Closes the gates of later requests.</summary>
    public void CloseLater() => _open = false;

    SolveResult Solve(SolveRequest request, CancellationToken cancel)
    {
        ManualResetEventSlim? gate;
        lock (_gates) _gates.TryGetValue(request.Puzzle, out gate);
        if (gate is not null && request.IsQuick && !gate.Wait(MaxWait)) _waitedTooLong = true;
        return LevelSolver.Solve(request, cancel);
    }

    public void Dispose()
    {
        OpenAll();
        _threads.Dispose();
    }
}
