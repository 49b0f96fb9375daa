namespace Knotless.Engine.Physics;

/// <summary>
/// Fork-join helpers for one rope solver: persistent background threads that each run a phase over a fixed,
/// contiguous range of ropes while the calling thread runs the first range. Workers spin briefly between phases
/// and then sleep, so an idle solver costs nothing.
/// </summary>
internal sealed class RopeWorkers : IDisposable
{
    readonly RopeSolver _solver;
    readonly Thread[] _threads;
    readonly ManualResetEventSlim[] _wake;
    readonly int[] _sleeping;
    readonly int[] _from, _to;
    int _generation;
    int _pending;
    volatile int _kind;
    volatile bool _stop;

    public RopeWorkers(RopeSolver solver, int threads)
    {
        _solver = solver;
        Count = threads;
        _from = new int[threads];
        _to = new int[threads];
        _threads = new Thread[threads - 1];
        _wake = new ManualResetEventSlim[threads - 1];
        _sleeping = new int[threads - 1];
        for (int i = 0; i < _threads.Length; i++)
        {
            int idx = i + 1;
            _wake[i] = new ManualResetEventSlim(false);
            _threads[i] = new Thread(() => Loop(idx)) { IsBackground = true, Name = "Rope solver worker" };
            _threads[i].Start();
        }
    }

    /// <summary>Participants, the calling thread included.</summary>
    public int Count { get; }

    /// <summary>Splits the ropes into contiguous ranges of about equal particle counts.</summary>
    public void Partition(IReadOnlyList<RopeActor> actors, int particles)
    {
        int a = 0;
        for (int part = 0; part < Count; part++)
        {
            _from[part] = a;
            long goal = (long)particles * (part + 1) / Count;
            while (a < actors.Count && (part == Count - 1 || actors[a].start < goal)) a++;
            _to[part] = a;
        }
    }

    /// <summary>First rope of participant <paramref name="part"/>'s range.</summary>
    public int From(int part) => _from[part];

    /// <summary>End (exclusive) of participant <paramref name="part"/>'s rope range.</summary>
    public int To(int part) => _to[part];

    /// <summary>Runs one phase on every range and returns when all are done.</summary>
    public void Run(RopePhaseKind kind)
    {
        _kind = (int)kind;
        Volatile.Write(ref _pending, _threads.Length);
        Interlocked.Increment(ref _generation);
        for (int i = 0; i < _threads.Length; i++)
            if (Interlocked.Exchange(ref _sleeping[i], 0) == 1) _wake[i].Set();
        _solver.RopePhase(kind, _from[0], _to[0]);
        var spin = new SpinWait();
        while (Volatile.Read(ref _pending) > 0) spin.SpinOnce(-1);
    }

    void Loop(int idx)
    {
        int seen = 0;
        int w = idx - 1;
        while (true)
        {
            var spin = new SpinWait();
            int spins = 0;
            while (Volatile.Read(ref _generation) == seen && !_stop)
            {
                if (++spins < 4000) { spin.SpinOnce(-1); continue; }
                _wake[w].Reset();
                Volatile.Write(ref _sleeping[w], 1);
                if (Volatile.Read(ref _generation) == seen && !_stop) _wake[w].Wait();
                Volatile.Write(ref _sleeping[w], 0);
                spins = 0;
            }
            if (_stop) return;
            seen = Volatile.Read(ref _generation);
            _solver.RopePhase((RopePhaseKind)_kind, _from[idx], _to[idx], idx);
            Interlocked.Decrement(ref _pending);
        }
    }

    public void Dispose()
    {
        _stop = true;
        for (int i = 0; i < _threads.Length; i++) _wake[i].Set();
        for (int i = 0; i < _threads.Length; i++) _threads[i].Join();
        for (int i = 0; i < _wake.Length; i++) _wake[i].Dispose();
    }
}
