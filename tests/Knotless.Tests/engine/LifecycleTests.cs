/*
 * Pins down when the engine calls component hooks, routine steps and delayed calls. Recorders on
 * different objects write into the one list _calls, so the order across objects can be compared
 * directly. Tests put actions into Recorder.Do to create, destroy or throw in the middle of a
 * hook, then step the host by Frame and compare the list. Awake and OnEnable are recorded as soon
 * as a component is added to an active object, while Start waits for a step.
 */
using System.Collections;
using Knotless.Engine;

namespace Knotless.Tests.Engine;

public class LifecycleTests
{
    const float Frame = 0.02f; // exactly one physics step per frame

    readonly HeadlessHost _host = new();
    readonly List<string> _calls = new();

    Scene Scene => _host.Scene;

    /// <summary>
    /// The dot ends the id, so "B" matches "B.Update" but not a call of an id that merely begins
    /// with B.
    /// </summary>
    List<string> Of(string id) => _calls.FindAll(c => c.StartsWith(id + ".", StringComparison.Ordinal));

    /// <summary>
    /// Logs once before each yield and once after the last, so two yields give r0, r1 and r2. Each
    /// number shows at which point of the frame the wait before it ended.
    /// </summary>
    static IEnumerator Steps(List<string> log, params object?[] yields)
    {
        for (int i = 0; i < yields.Length; i++)
        {
            log.Add("r" + i);
            yield return yields[i];
        }
        log.Add("r" + yields.Length);
    }

    [Fact]
    public void OneFrameRunsTheHooksInOrder()
    {
        var a = Recorder.On(Scene.CreateObject("a"), "A", _calls);
        Assert.Equal(["A.Awake", "A.OnEnable"], _calls);
        _calls.Clear();

        // The null wait ends after Update and before the delayed Ping, the end-of-frame wait after
        // LateUpdate, so a single step carries the routine to its end.
        a.StartRoutine(Steps(_calls, null, Wait.EndOfFrame));
        a.Invoke("Ping", 0f);
        _host.Step(Frame);

        Assert.Equal(["r0", "A.Start", "A.FixedUpdate", "A.Update", "r1", "A.Ping", "A.LateUpdate", "r2"], _calls);
    }

    /// <summary>Where the creator makes the new object: a lifecycle hook, a delayed call, or a routine step.</summary>
    [Theory]
    [InlineData("Start")]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("Ping")]
    [InlineData("routine")]
    [InlineData("end of frame")]
    [InlineData("template in Update")]
    public void ObjectCreatedDuringAFrameWakesAtOnceAndStartsBeforeItsFirstUpdate(string where)
    {
        var a = Recorder.On(Scene.CreateObject("a"), "A", _calls);
        bool made = false;
        void Make()
        {
            // Hooks such as Update call this in each of the four frames; only the first call may
            // create B, or B.Start would be recorded more than once.
            if (made) return;
            made = true;
            // Written before the creation, so that B.Awake and B.OnEnable must be the next two
            // entries if B wakes at once.
            _calls.Add("A.make");
            if (where.StartsWith("template", StringComparison.Ordinal))
                Scene.Instantiate(new Template("b", root => Recorder.On(root, "B", _calls)), Vec3.Zero, Quat.Identity);
            else
                Recorder.On(Scene.CreateObject("b"), "B", _calls);
        }

        switch (where)
        {
            case "Ping": a.Invoke("Ping", 0f); a.Do["Ping"] = _ => Make(); break;
            case "routine": a.StartRoutine(Then(null, Make)); break;
            case "end of frame": a.StartRoutine(Then(Wait.EndOfFrame, Make)); break;
            case "template in Update": a.Do["Update"] = _ => Make(); break;
            // The remaining case names are hook names and serve directly as keys of Do.
            default: a.Do[where] = _ => Make(); break;
        }
        // Leaves further frames after the creating one, so B gets its Start and Update even when
        // it is made at the end of the first.
        _host.RunFor(4 * Frame, Frame);

        int make = _calls.IndexOf("A.make");
        Assert.True(make >= 0);
        Assert.Equal(["A.make", "B.Awake", "B.OnEnable"], _calls.GetRange(make, 3));
        int start = _calls.IndexOf("B.Start");
        Assert.True(start > make);
        Assert.Single(Of("B"), c => c == "B.Start");
        int firstUpdate = _calls.IndexOf("B.Update");
        Assert.True(firstUpdate > start, "B updated before its Start");
        int firstFixed = _calls.IndexOf("B.FixedUpdate");
        // An index of -1 means no physics step was recorded for B, which is allowed; only a step
        // before Start fails.
        Assert.True(firstFixed < 0 || firstFixed > start, "B stepped before its Start");
    }

    /// <summary>
    /// Runs the action when the wait ends: with null in the routine stage after Update, with
    /// Wait.EndOfFrame after LateUpdate.
    /// </summary>
    static IEnumerator Then(object? wait, Action action)
    {
        yield return wait;
        action();
    }

    /// <summary>Where a component on another object asks for the destruction of an object in frame 2, and the calls
    /// the doomed object still gets after the request in that frame.</summary>
    [Theory]
    [InlineData("FixedUpdate", "B.FixedUpdate B.Update B.LateUpdate")]
    [InlineData("Update", "B.Update B.LateUpdate")]
    [InlineData("LateUpdate", "B.LateUpdate")]
    [InlineData("Ping", "B.LateUpdate")]
    [InlineData("routine", "B.LateUpdate")]
    [InlineData("end of frame", "")]
    [InlineData("between frames", "B.FixedUpdate B.Update B.LateUpdate")]
    public void DestroyTakesEffectAtTheEndOfTheFrame(string where, string stillRuns)
    {
        // A is added before B and gets each hook first. That is why a kill in A's Update is still
        // followed by B.Update in the same frame.
        var a = Recorder.On(Scene.CreateObject("a"), "A", _calls);
        var doomed = Scene.CreateObject("doomed");
        var b = Recorder.On(doomed, "B", _calls);
        Recorder.On(Scene.CreateObject("child", doomed), "C", _calls);
        var routine = b.StartRoutine(Forever());
        // Due after one second, well past the kill, so it must never run. The run of two seconds
        // at the end would reveal it.
        b.Invoke("Pong", 1f);
        _host.Step(Frame);

        bool aliveAtRequest = false;
        void Kill()
        {
            // A's hooks go on calling this in later frames; the guard lets it act once, in the
            // second frame, where the expected calls are counted.
            if (_host.Clock.FrameCount != 2 || doomed.IsDestroyRequested) return;
            doomed.Destroy();
            // Right after the request the object must still be alive, keep its component and be
            // listed among the roots.
            aliveAtRequest = doomed.IsAlive && doomed.GetComponent<Recorder>() == b && Scene.Roots.Contains(doomed);
            _calls.Add("A.kill");
        }
        switch (where)
        {
            case "Ping": a.Invoke("Ping", 0f); a.Do["Ping"] = _ => Kill(); break;
            case "routine": a.StartRoutine(Then(null, Kill)); break;
            case "end of frame": a.StartRoutine(Then(Wait.EndOfFrame, Kill)); break;
            // Requested before the second step begins, so B still gets that whole frame:
            // FixedUpdate, Update and LateUpdate.
            case "between frames": doomed.Destroy(); aliveAtRequest = doomed.IsAlive; _calls.Add("A.kill"); break;
            default: a.Do[where] = _ => Kill(); break;
        }
        _host.Step(Frame);

        Assert.True(aliveAtRequest);
        Assert.False(doomed.IsAlive);
        int kill = _calls.IndexOf("A.kill");
        var after = _calls.GetRange(kill + 1, _calls.Count - kill - 1);
        // The end-of-frame row has no remaining calls; dropping empty entries gives an empty list,
        // and only OnDisable and OnDestroy are expected.
        var expected = stillRuns.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        expected.AddRange(["B.OnDisable", "B.OnDestroy"]);
        Assert.Equal(expected, after.FindAll(c => c.StartsWith("B.", StringComparison.Ordinal)));
        // The whole tree is disabled before any of it is destroyed, parent before child in both
        // passes.
        Assert.Equal(["B.OnDisable", "C.OnDisable", "B.OnDestroy", "C.OnDestroy"], after.GetRange(after.Count - 4, 4));

        // Nothing of the destroyed tree runs again: no updates, no routine step, no pending call.
        int count = _calls.Count;
        _host.RunFor(2f, Frame);
        Assert.Empty(_calls.GetRange(count, _calls.Count - count).FindAll(c => !c.StartsWith("A.", StringComparison.Ordinal)));
        Assert.False(routine.IsRunning);
        Assert.DoesNotContain(doomed, Scene.Roots);
        Assert.DoesNotContain(Scene.FindComponents<Recorder>(), r => r.Id is "B" or "C");
        // Only A's recorder is left.
        Assert.Equal(1, Scene.ComponentCount);
    }

    static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [Theory]
    [InlineData("object")]
    [InlineData("parent")]
    [InlineData("component")]
    public void SwitchingOffAndOnAgainFiresOnDisableAndOnEnableOnly(string what)
    {
        var parent = Scene.CreateObject("parent");
        var o = Scene.CreateObject("o", parent);
        var b = Recorder.On(o, "B", _calls);
        _host.Step(Frame);
        _calls.Clear();

        // Three ways to switch the same component: through its object, the object's parent, or its
        // own flag.
        void Switch(bool on)
        {
            switch (what)
            {
                case "object": o.SetActive(on); break;
                case "parent": parent.SetActive(on); break;
                default: b.Enabled = on; break;
            }
        }

        Switch(false);
        Assert.Equal(["B.OnDisable"], _calls);
        Assert.False(b.IsActiveAndEnabled);
        // Disabling the component leaves its object active, while switching off the object or its
        // parent makes the object inactive in the hierarchy.
        Assert.Equal(what == "component", o.ActiveInHierarchy);
        _host.RunFor(3 * Frame, Frame);
        // Switching off what is already off must not fire a second OnDisable.
        Switch(false);
        Assert.Equal(["B.OnDisable"], _calls);

        Switch(true);
        Assert.Equal(["B.OnDisable", "B.OnEnable"], _calls);
        Assert.True(b.IsActiveAndEnabled);
        _host.Step(Frame);
        // Neither Awake nor Start returns, as both ran before the list was cleared.
        Assert.Equal(["B.OnDisable", "B.OnEnable", "B.FixedUpdate", "B.Update", "B.LateUpdate"], _calls);
    }

    [Fact]
    public void InactiveObjectWakesOnlyWhenFirstActivated()
    {
        var sleeping = Scene.CreateObject("sleeping");
        // Deactivated before the recorder is added; on an active object Awake and OnEnable would
        // be recorded at once.
        sleeping.SetActive(false);
        var b = Recorder.On(sleeping, "B", _calls);
        var never = Scene.CreateObject("never");
        never.SetActive(false);
        Recorder.On(never, "N", _calls);
        _host.RunFor(3 * Frame, Frame);
        Assert.Empty(_calls);

        sleeping.SetActive(true);
        Assert.Equal(["B.Awake", "B.OnEnable"], _calls);
        _host.Step(Frame);
        Assert.Equal(["B.Awake", "B.OnEnable", "B.Start", "B.FixedUpdate", "B.Update", "B.LateUpdate"], _calls);

        // Destroying an object that never woke calls nothing on it.
        never.Destroy();
        b.Enabled = false;
        _host.Step(Frame);
        Assert.False(never.IsAlive);
        Assert.Empty(Of("N"));
    }

    [Fact]
    public void StartWaitsUntilTheComponentIsEnabledAndRunsOnce()
    {
        var b = Recorder.On(Scene.CreateObject("o"), "B", _calls);
        // Awake and OnEnable have already run here but Start has not, so the three frames that
        // follow add nothing.
        b.Enabled = false;
        _host.RunFor(3 * Frame, Frame);
        Assert.Equal(["B.Awake", "B.OnEnable", "B.OnDisable"], _calls);

        b.Enabled = true;
        _host.Step(Frame);
        // Off and on again between two steps, to show that enabling a started component does not
        // bring a second Start.
        b.Enabled = false;
        b.Enabled = true;
        _host.Step(Frame);
        Assert.Single(Of("B"), c => c == "B.Start");
        Assert.Single(Of("B"), c => c == "B.Awake");
        Assert.Equal(2, Of("B").Count(c => c == "B.Update"));
    }

    /// <summary>A component that throws in one hook is logged by name for that hook, every frame it throws, and the
    /// hooks after it, the other components and the next frame still run.</summary>
    [Theory]
    [InlineData("Start")]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void AComponentThatThrowsInAHookIsLoggedAndTheFrameGoesOn(string hook)
    {
        var bad = Recorder.On(Scene.CreateObject("faulty"), "A", _calls);
        // The recorder writes its entry before it runs the action, so a hook that throws is still
        // counted in _calls.
        bad.Do[hook] = _ => throw new InvalidOperationException("boom");
        Recorder.On(Scene.CreateObject("b"), "B", _calls);
        _host.Step(Frame);
        _host.Step(Frame);

        var errors = Scene.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        // Start is not retried after it throws, so it logs one error; the other hooks throw in
        // both frames and log two.
        Assert.Equal(hook == "Start" ? 1 : 2, errors.Count);
        Assert.All(errors, e => Assert.StartsWith($"{hook} of Recorder on 'faulty' failed:", e.Message, StringComparison.Ordinal));
        Assert.Equal(2, Of("B").Count(c => c == "B.LateUpdate"));
        Assert.Equal(2, Of("A").Count(c => c == "A.LateUpdate"));
        Assert.Equal(2, Of("B").Count(c => c == "B.FixedUpdate"));
    }
}
