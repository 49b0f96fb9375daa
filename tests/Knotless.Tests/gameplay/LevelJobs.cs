namespace Knotless.Tests.Gameplay;

/// <summary>
/// Runs numbered jobs (a level each) on a few worker threads of this test run, so jobs that each build a whole game
/// run side by side: every game owns its scene and so its event hubs, which the scene makes current on the worker's
/// flow for each of its frames. A job takes its number and returns null when it passed or what failed. The workers
/// start with <see cref="Start"/> or the first <see cref="Result"/> asked and take the jobs in order; a job that throws gives the
/// exception's text as its result.
/// </summary>
public sealed class LevelJobs
{
    readonly Func<int, string?> _job;
    readonly string _name;
    readonly TaskCompletionSource<string?>[] _results;
    readonly int _workers;
    int _next = -1;
    int _started;

    public LevelJobs(string name, Func<int, string?> job, int count, int workers)
    {
        (_name, _job, _workers) = (name, job, Math.Max(1, workers));
        _results = new TaskCompletionSource<string?>[count];
        for (int i = 0; i < count; i++) _results[i] = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Workers for a machine of <see cref="Environment.ProcessorCount"/> cores, leaving room for the rest of
    /// the test run: half of them, at least one and at most <paramref name="most"/>.</summary>
    public static int WorkersFor(int most) => Math.Clamp(Environment.ProcessorCount / 2, 1, most);

    /// <summary>The result of job <paramref name="job"/>: null when it passed, else what failed. Waits until it has run.</summary>
    public string? Result(int job)
    {
        Start();
        return _results[job].Task.GetAwaiter().GetResult();
    }

    /// <summary>Starts the workers, once; later calls do nothing.</summary>
    public void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) == 0)
            for (int w = 0; w < _workers; w++)
                new Thread(Work) { IsBackground = true, Name = $"{_name} {w}" }.Start();
    }

    void Work()
    {
        for (int job = Interlocked.Increment(ref _next); job < _results.Length; job = Interlocked.Increment(ref _next))
        {
            try { _results[job].SetResult(_job(job)); }
            catch (Exception e) { _results[job].SetResult(e.ToString()); }
        }
    }
}
