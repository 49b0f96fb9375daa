namespace Knotless.Solver;

/// <summary>
/// A solver service that searches on background threads, so the caller (the window's frame loop) never waits for a
/// search. Requests go to one of two lanes, each a worker thread taking its requests in order: quick ones
/// (<see cref="SolveRequest.IsQuick"/>: the live score and the hint) and thorough ones (the par), so a long par
/// search never holds up the answer a player waits for. A request cancelled while it waits is answered without a
/// search; one cancelled while it runs gets its cancellation token. <see cref="Dispose"/> cancels every request not
/// yet done and stops the workers once they are idle.
/// </summary>
public sealed class ThreadedLevelSolver : ILevelSolverService, IDisposable
{
    readonly Lane _quick, _thorough;
    volatile bool _disposed;

    /// <param name="solve">The search to run; <see cref="LevelSolver.Solve(SolveRequest, CancellationToken)"/> when null.</param>
    public ThreadedLevelSolver(SolveFunction? solve = null)
    {
        var f = solve ?? LevelSolver.Solve;
        _quick = new Lane(f, "Level solver (quick)");
        _thorough = new Lane(f, "Level solver (thorough)");
    }

    public SolveHandle Request(SolveRequest request)
    {
        var handle = new SolveHandle(request);
        if (_disposed || !(request.IsQuick ? _quick : _thorough).Enqueue(handle))
        {
            handle.Cancel();
            handle.Complete(SolveHandle.Cancelled, null);
        }
        return handle;
    }

    /// <summary>Starts both worker threads now, so that the first requests (a new level's par, read on a frame) do not
    /// wait for a thread to start. Does nothing once disposed.</summary>
    public void Prestart()
    {
        if (_disposed) return;
        _quick.Prestart();
        _thorough.Prestart();
    }

    public void Dispose()
    {
        _disposed = true;
        _quick.Stop();
        _thorough.Stop();
    }

    /// <summary>One worker thread and its queue; the thread starts with the first request, or at <see cref="Prestart"/>.</summary>
    sealed class Lane
    {
        readonly SolveFunction _solve;
        readonly string _name;
        readonly Queue<SolveHandle> _queue = new();
        readonly object _gate = new();
        SolveHandle? _running;
        Thread? _thread;
        bool _stopped;

        public Lane(SolveFunction solve, string name)
        {
            _solve = solve;
            _name = name;
        }

        /// <summary>Queues the request; false once the lane is stopped.</summary>
        public bool Enqueue(SolveHandle handle)
        {
            lock (_gate)
            {
                if (_stopped) return false;
                _queue.Enqueue(handle);
                if (_thread is null) StartThread();
                else Monitor.Pulse(_gate);
            }
            return true;
        }

        /// <summary>Starts the thread unless it runs already or the lane is stopped.</summary>
        public void Prestart()
        {
            lock (_gate)
                if (_thread is null && !_stopped) StartThread();
        }

        void StartThread()
        {
            // Below the frame loop and the rope workers: a search takes only the time they leave.
            _thread = new Thread(Loop) { IsBackground = true, Name = _name, Priority = ThreadPriority.BelowNormal };
            _thread.Start();
        }

        void Loop()
        {
            while (true)
            {
                SolveHandle next;
                lock (_gate)
                {
                    _running = null;
                    while (_queue.Count == 0 && !_stopped) Monitor.Wait(_gate);
                    if (_queue.Count == 0) return;
                    next = _queue.Dequeue();
                    _running = next;
                }
                next.Run(_solve);
            }
        }

        /// <summary>Cancels the queued and the running request and lets the thread end.</summary>
        public void Stop()
        {
            lock (_gate)
            {
                _stopped = true;
                foreach (var h in _queue) h.Cancel();
                _running?.Cancel();
                Monitor.PulseAll(_gate);
            }
        }
    }
}
