/*
 * Compares the cost of one engine frame under four kinds of component load. Each benchmark has its
 * own global setup, which calls Build with one component type to fill a fresh headless scene, and
 * then times a single Step of that host. The idle scene is the baseline, so the gap to it is the
 * price of the updates or routines.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Knotless.Engine;

namespace Knotless.Bench.Engine;

/// <summary>One engine frame (1/60 s: physics steps, Update, routines, delayed calls, LateUpdate, end of frame) over
/// a scene of 1,000 objects with one component each. The allocation column is bytes per frame.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    sealed class Idle : Component { }

    sealed class Counting : Component
    {
        public int frames;
        protected internal override void Update() => frames++;
    }

    /// <summary>
    /// Start creates the iterator once and the endless loop keeps it alive, so a measured frame
    /// resumes an existing routine and never starts one.
    /// </summary>
    sealed class Looping : Component
    {
        public int steps;
        protected internal override void Start() => StartRoutine(Loop());
        IEnumerator Loop()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }

    sealed class Waiting : Component
    {
        public int steps;
        protected internal override void Start() => StartRoutine(Loop());
        IEnumerator Loop()
        {
            while (true)
            {
                steps++;
                // At 1/60 s a frame, 0.05 s is three frames, so the routine resumes on roughly
                // every third frame, not on each one as in Looping.
                yield return Wait.Seconds(0.05f);
            }
        }
    }

    const int Count = 1000;
    HeadlessHost _host = null!;

    void Build<T>() where T : Component, new()
    {
        _host = new HeadlessHost();
        for (int i = 0; i < Count; i++) _host.Scene.CreateObject("object " + i).AddComponent<T>();
        _host.RunFor(1f); // past every Start and the first growth of the engine's lists
    }

    /// <summary>
    /// Target ties this setup to one benchmark; without it the scene could not differ per method,
    /// as all four read the same _host field.
    /// </summary>
    [GlobalSetup(Target = nameof(IdleComponents))]
    public void SetupIdle() => Build<Idle>();

    [GlobalSetup(Target = nameof(TrivialUpdate))]
    public void SetupCounting() => Build<Counting>();

    [GlobalSetup(Target = nameof(RoutineEveryFrame))]
    public void SetupLooping() => Build<Looping>();

    [GlobalSetup(Target = nameof(RoutineWaitingSeconds))]
    public void SetupWaiting() => Build<Waiting>();

    [Benchmark(Baseline = true, Description = "1,000 components doing nothing")]
    public void IdleComponents() => _host.Step();

    [Benchmark(Description = "1,000 components with a trivial Update")]
    public void TrivialUpdate() => _host.Step();

    [Benchmark(Description = "1,000 components each resuming a routine every frame")]
    public void RoutineEveryFrame() => _host.Step();

    [Benchmark(Description = "1,000 components each in a routine waiting 0.05 s in a loop")]
    public void RoutineWaitingSeconds() => _host.Step();
}
