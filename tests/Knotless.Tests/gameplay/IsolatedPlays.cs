namespace Knotless.Tests.Gameplay;

/// <summary>
/// Plays numbered jobs (a level each) on a few worker threads, each with its own <see cref="IsolatedGameLibrary"/>, so
/// the jobs run side by side although each builds a whole game. A job is a public static method of these tests taking
/// the job's number and returning null when it passed or what failed. The workers start with the first
/// <see cref="Result"/> asked and take the jobs in order; a job that throws gives the exception's text as its result.
/// </summary>
public sealed class IsolatedPlays
{
    readonly Type _type;
    readonly string _method;
    readonly TaskCompletionSource<string?>[] _results;
    readonly int _workers;
    int _next = -1;
    int _started;

    public IsolatedPlays(Type type, string method, int count, int workers)
    {
        (_type, _method, _workers) = (type, method, Math.Max(1, workers));
        _results = new TaskCompletionSource<string?>[count];
        for (int i = 0; i < count; i++) _results[i] = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Workers for a machine of <see cref="Environment.ProcessorCount"/> cores, leaving room for the rest of
    /// the test run: about a third of them, at least one and at most <paramref name="most"/>.</summary>
    public static int WorkersFor(int most) => Math.Clamp(Environment.ProcessorCount / 3, 1, most);

    /// <summary>The result of job <paramref name="job"/>: null when it passed, else what failed. Waits until it has run.</summary>
    public string? Result(int job)
    {
        if (Interlocked.Exchange(ref _started, 1) == 0)
            for (int w = 0; w < _workers; w++)
            {
                var thread = new Thread(Work) { IsBackground = true, Name = $"isolated {_method} {w}" };
                thread.Start(w);
            }
        return _results[job].Task.GetAwaiter().GetResult();
    }

    void Work(object? worker)
    {
        var library = new IsolatedGameLibrary($"{_method} {worker}");
        for (int job = Interlocked.Increment(ref _next); job < _results.Length; job = Interlocked.Increment(ref _next))
        {
            try { _results[job].SetResult((string?)library.Call(_type, _method, job)); }
            catch (Exception e) { _results[job].SetResult(e.ToString()); }
        }
    }
}
