/*
 * Checks when routines and delayed calls run, what stops them, and how their failures are
 * reported. Recorder components own the routines and calls, and the headless host advances the
 * clock by frames of a chosen length. Results are read from captured counters, the shared _calls
 * list, the scheduler's counts or the scene's log. A routine's first part runs inside
 * StartRoutine, while delayed calls wait for a frame even with no delay.
 */
using System.Collections;
using System.Globalization;
using Knotless.Engine;

namespace Knotless.Tests.Engine;

public class SchedulerTests
{
    readonly HeadlessHost _host = new();
    readonly List<string> _calls = new();

    Scene Scene => _host.Scene;

    /// <summary>Routine started before frame 1 that waits <paramref name="wait"/> seconds of game time; the frame it
    /// resumes in, or -1 when it has not resumed after 120 frames.</summary>
    [Theory]
    [InlineData(0.1f, 1f, 0.25f, 3)]
    [InlineData(0.1f, 1f, 0.3f, 3)]      // lands exactly on a frame boundary
    [InlineData(0.02f, 1f, 0f, 1)]
    [InlineData(1f / 60f, 1f, 1f, 60)]
    [InlineData(1f / 60f, 0.5f, 0.5f, 60)]
    [InlineData(1f / 60f, 2f, 1f, 30)]
    [InlineData(1f / 60f, 0f, 0.1f, -1)]  // time scale 0 stops game time
    public void WaitSecondsResumesInTheFirstFrameItsGameTimeHasPassed(float frame, float timeScale, float wait, long expectedFrame)
    {
        var a = Recorder.On(Scene.CreateObject("a"), "A", _calls);
        _host.Clock.TimeScale = timeScale;
        long resumedIn = -1;
        long nextFrames = 0;
        IEnumerator Body()
        {
            // The wait is measured in scaled time: at scale 0.5, half a second needs 60 frames of
            // 1/60 s. A wait of 0 still yields and resumes in frame 1.
            yield return Wait.Seconds(wait);
            resumedIn = _host.Clock.FrameCount;
        }
        IEnumerator EveryFrame()
        {
            // Counts only after a resume, so the part that runs inside StartRoutine adds nothing
            // and the count can equal the frame number.
            while (true) { yield return null; nextFrames++; }
        }
        a.StartRoutine(Body());
        a.StartRoutine(EveryFrame());

        // Stops after the frame in which the wait ended, so both routines are compared at the same
        // frame. With time stopped it runs the full 120 frames and resumedIn stays -1.
        for (int i = 0; i < 120 && resumedIn < 0; i++) _host.Step(frame);

        // Rows that land on a frame boundary also require that rounding in the summed frame times
        // does not delay the resume by a frame.
        Assert.Equal(expectedFrame, resumedIn);
        Assert.Equal(_host.Clock.FrameCount, nextFrames); // yield null resumes once every frame, whatever the time scale
    }

    [Fact]
    public void RoutineWaitsForANestedRoutineToFinish()
    {
        var a = Recorder.On(Scene.CreateObject("a"), "A", _calls);
        IEnumerator Inner()
        {
            _calls.Add("inner start");
            yield return Wait.Seconds(0.1f);
            _calls.Add("inner end");
        }
        IEnumerator Outer()
        {
            // Yielding an enumerator runs it as a nested routine, and its first part starts at
            // once, still inside the outer StartRoutine.
            yield return Inner();
            _calls.Add("outer after " + _host.Clock.Time.ToString("0.00", CultureInfo.InvariantCulture));
        }
        _calls.Clear();
        a.StartRoutine(Outer());
        Assert.Equal(["inner start"], _calls);
        _host.RunFor(0.2f, 0.02f);
        // The inner wait ends in the fifth frame of 0.02 s, and the outer routine goes on in that
        // same frame: its logged time is 0.10, not 0.12.
        Assert.Equal(["inner start", "inner end", "outer after 0.10"], _calls.FindAll(c => !c.StartsWith("A.", StringComparison.Ordinal)));
    }

    /// <summary>What happens to a routine that steps every frame, and whether it is still running afterwards.</summary>
    [Theory]
    [InlineData("StopAllRoutines", false)]
    [InlineData("StopRoutine", false)]
    [InlineData("stops itself", false)]
    [InlineData("object deactivated", false)]
    [InlineData("parent deactivated", false)]
    [InlineData("object destroyed", false)]
    [InlineData("component disabled", true)]
    public void RoutinesStopWhenStoppedOrTheirObjectGoesAway(string action, bool keepsRunning)
    {
        var parent = Scene.CreateObject("parent");
        var o = Scene.CreateObject("o", parent);
        var a = Recorder.On(o, "A", _calls);
        int steps = 0;
        bool stopSelf = false;
        IEnumerator Body()
        {
            while (true)
            {
                // Stopping from inside a running step does not cut that step short: the counter
                // still goes up and the yield is reached, but neither routine may be resumed
                // later.
                if (stopSelf) a.StopAllRoutines();
                steps++;
                yield return null;
            }
        }
        var routine = a.StartRoutine(Body());
        // A second routine on the same component shows that StopAllRoutines, also when called by
        // one of them, ends both.
        var other = a.StartRoutine(Body());
        _host.RunFor(0.1f);

        switch (action)
        {
            case "StopAllRoutines": a.StopAllRoutines(); break;
            case "StopRoutine": a.StopRoutine(routine); a.StopRoutine(other); break;
            case "stops itself": stopSelf = true; break;
            case "object deactivated": o.SetActive(false); break;
            case "parent deactivated": parent.SetActive(false); break;
            case "object destroyed": o.Destroy(); break;
            case "component disabled": a.Enabled = false; break;
        }
        // The self-stop happens only when the routines next run, and destruction only at the end
        // of a frame. The count to compare against is therefore taken after one more frame.
        _host.Step();
        int after = steps;
        // Switching back on does not revive a stopped routine.
        if (action.EndsWith("deactivated", StringComparison.Ordinal)) { o.SetActive(true); parent.SetActive(true); }
        _host.RunFor(0.1f);

        Assert.Equal(keepsRunning, routine.IsRunning);
        Assert.Equal(keepsRunning, steps > after);
        // Disabling the component is the one case that leaves routines running, so both must still
        // be counted; otherwise none may remain.
        Assert.Equal(keepsRunning ? 2 : 0, Scene.Scheduler.RunningRoutineCount);
    }

    [Fact]
    public void RoutineCannotStartOnAnInactiveObject()
    {
        var o = Scene.CreateObject("o");
        var a = Recorder.On(o, "A", _calls);
        o.SetActive(false);
        bool ran = false;
        // The yield break makes this an iterator, so its body runs only if the scheduler advances
        // it.
        IEnumerator Body() { ran = true; yield break; }
        var r = a.StartRoutine(Body());
        Assert.False(ran);
        // StartRoutine still returns a routine object when it refuses to start, so callers can
        // query it; the refusal appears as a warning that names the object.
        Assert.False(r.IsRunning);
        Assert.Contains(Scene.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'o'", StringComparison.Ordinal));
    }

    /// <summary>Delayed calls "Component.Method:delay" scheduled in this order before frame 1, and the calls that
    /// run as "frame:Component.Method".</summary>
    [Theory]
    [InlineData(0.25f, "A.Pong:0.2 A.Ping:0.1", "1:A.Pong 1:A.Ping")]                  // same frame: scheduling order
    [InlineData(0.25f, "A.Pong:0.2 B.Ping:0.1 A.Ping:0.05", "1:A.Pong 1:B.Ping 1:A.Ping")]
    [InlineData(0.1f, "A.Pong:0.35 A.Ping:0.15", "2:A.Ping 4:A.Pong")]                 // different frames: due order
    [InlineData(0.1f, "A.Ping:0.3", "3:A.Ping")]                                      // exactly on a frame boundary
    [InlineData(0.1f, "A.Ping:0 A.Ping:0", "1:A.Ping 1:A.Ping")]
    [InlineData(0.1f, "A.Ping:-1", "1:A.Ping")]
    public void DelayedCallsRunOnceWhenDue(float frame, string schedule, string expected)
    {
        var comps = new Dictionary<string, Recorder>
        {
            ["A"] = Recorder.On(Scene.CreateObject("a"), "A", _calls),
            ["B"] = Recorder.On(Scene.CreateObject("b"), "B", _calls),
        };
        foreach (var entry in schedule.Split(' '))
        {
            // Splits "A.Pong:0.2" into the target "A.Pong" and the delay 0.2, then the target into
            // component and method name.
            var parts = entry.Split(':');
            var target = parts[0].Split('.');
            comps[target[0]].Invoke(target[1], float.Parse(parts[1], CultureInfo.InvariantCulture));
        }
        var ran = new List<string>();
        foreach (var c in comps.Values)
        {
            // Set only after scheduling, which works because Invoke runs nothing itself, not even
            // for a delay of 0 or -1.
            c.Do["Ping"] = r => ran.Add(_host.Clock.FrameCount + ":" + r.Id + ".Ping");
            c.Do["Pong"] = r => ran.Add(_host.Clock.FrameCount + ":" + r.Id + ".Pong");
        }

        _host.RunFor(10 * frame, frame);

        // With frames of 0.25 s, delays of 0.2 and 0.1 both fall due in frame 1 and keep the order
        // in which they were scheduled, not that of their delays. With frames of 0.1 s, 0.15 runs
        // in frame 2 and 0.35 in frame 4.
        Assert.Equal(expected.Split(' '), ran);
        Assert.False(comps["A"].IsInvoking("Ping") || comps["A"].IsInvoking("Pong"));
        Assert.Equal(0, Scene.Scheduler.PendingCallCount);
    }

    /// <summary>A "Ping" call is pending for 0.5 s; after the action, whether it is still pending and later runs.</summary>
    [Theory]
    [InlineData("nothing", true)]
    [InlineData("CancelInvoke(Ping)", false)]
    [InlineData("CancelInvoke()", false)]
    [InlineData("CancelInvoke(Pong)", true)]
    [InlineData("object destroyed", false)]
    [InlineData("component disabled", true)]
    public void PendingCallsCanBeTestedAndCancelledAndDieWithTheirComponent(string action, bool runs)
    {
        var o = Scene.CreateObject("o");
        var a = Recorder.On(o, "A", _calls);
        a.Invoke("Ping", 0.5f);
        // A second pending name tells cancelling by name from cancelling everything: cancelling
        // "Pong" must leave "Ping" in place.
        a.Invoke("Pong", 0.5f);
        _host.Step();
        Assert.True(a.IsInvoking("Ping"));

        switch (action)
        {
            case "CancelInvoke(Ping)": a.CancelInvoke("Ping"); break;
            case "CancelInvoke()": a.CancelInvoke(); break;
            case "CancelInvoke(Pong)": a.CancelInvoke("Pong"); break;
            case "object destroyed": o.Destroy(); break;
            case "component disabled": a.Enabled = false; break;
        }
        // Destruction takes effect at the end of a frame, so the pending state is read only after
        // one more step.
        _host.Step();
        Assert.Equal(runs, a.IsInvoking("Ping"));
        _host.RunFor(1f);

        // A disabled component still receives its delayed call; only cancelling or destruction
        // prevents it.
        Assert.Equal(runs ? 1 : 0, _calls.Count(c => c == "A.Ping"));
        Assert.False(a.IsInvoking("Ping"));
    }

    [Fact]
    public void InvokingAnUnknownMethodWarnsAndSchedulesNothing()
    {
        var a = Recorder.On(Scene.CreateObject("o"), "A", _calls);
        // Recorder registers only "Ping" and "Pong", so this name has no target. The call is
        // dropped with a warning and does not throw.
        a.Invoke("NoSuchMethod", 0.1f);
        Assert.False(a.IsInvoking("NoSuchMethod"));
        Assert.Contains(Scene.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("NoSuchMethod", StringComparison.Ordinal));
        // Runs past the delay to show that nothing was left behind that could fail when due.
        _host.RunFor(0.5f);
    }

    [Fact]
    public void AFailingRoutineOrCallIsLoggedAndTheFrameGoesOn()
    {
        var a = Recorder.On(Scene.CreateObject("o"), "A", _calls);
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        // The routine gets to its first yield without trouble, so it throws during frame 1, the
        // same frame in which "Ping" fails.
        a.StartRoutine(Bad());
        a.Do["Ping"] = _ => throw new InvalidOperationException("bang");
        a.Invoke("Ping", 0f);
        _host.Step();
        _host.Step();
        // Two errors after two frames mean one for the routine and one for the call, and that
        // neither is tried again in the second frame.
        Assert.Equal(2, Scene.Log.Entries.Count(e => e.Level == LogLevel.Error));
        // LateUpdate comes after routines and delayed calls, so two entries show that the failing
        // frame was completed and the next one ran too.
        Assert.Equal(2, _calls.Count(c => c == "A.LateUpdate"));
    }
}
