using System.Collections;

namespace Knotless.Engine;

/// <summary>Runs the frame routines and delayed calls of one scene from its frame loop.</summary>
public sealed class Scheduler
{
    readonly Scene _scene;
    readonly List<FrameRoutine> _routines = new();
    readonly List<DelayedCall> _calls = new();
    long _callSequence;

    /// <summary>Slack when comparing game time with a due time. Frame lengths and delays are floats, so a wait of
    /// 0.3 s over frames of 0.1 s must count as due after the third frame, not the fourth.</summary>
    const double TimeSlack = 1e-5;

    internal Scheduler(Scene scene) => _scene = scene;

    sealed class DelayedCall
    {
        public required Component Owner;
        public required string Name;
        public required Action Action;
        public double Due;
        public long Sequence;
        public bool Cancelled;
    }

    /// <summary>Routines currently running (for diagnostics and tests).</summary>
    public int RunningRoutineCount
    {
        get { int n = 0; foreach (var r in _routines) if (r.running) n++; return n; }
    }

    public int PendingCallCount
    {
        get { int n = 0; foreach (var c in _calls) if (!c.Cancelled) n++; return n; }
    }

    internal FrameRoutine Start(Component owner, IEnumerator body)
    {
        var r = new FrameRoutine(owner, body);
        if (owner.destroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            // A routine cannot run on an inactive or destroyed object.
            r.running = false;
            _scene.Log.Warning($"Routine of {owner.GetType().Name} could not start because '{owner.SceneObject.Name}' is inactive or destroyed.");
            return r;
        }
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(FrameRoutine r) => r.running = false;

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.owner == owner) r.running = false;
    }

    /// <summary>Steps a routine until it yields or ends.</summary>
    void Advance(FrameRoutine r)
    {
        if (!r.running) return;
        bool more;
        try
        {
            more = r.body.MoveNext();
        }
        catch (Exception ex)
        {
            r.running = false;
            _scene.Log.Error($"Routine of {r.owner.GetType().Name} on '{r.owner.SceneObject.Name}' failed: {ex}");
            return;
        }
        if (!r.running) return;            // stopped from inside its own step
        if (!more)
        {
            r.running = false;
            // A routine waiting for this one goes on at once, in the same frame.
            var w = r.waiter;
            if (w is not null && w.running && w.wait == FrameRoutine.WaitKind.Routine && w.waitingFor == r)
            {
                w.wait = FrameRoutine.WaitKind.None;
                Advance(w);
            }
            return;
        }
        r.yieldFrame = _scene.Clock.FrameCount;
        switch (r.body.Current)
        {
            case null: r.wait = FrameRoutine.WaitKind.NextFrame; break;
            case WaitSeconds ws: r.wait = FrameRoutine.WaitKind.Seconds; r.resumeTime = _scene.Clock.Time + ws.Seconds; break;
            case WaitEndOfFrame: r.wait = FrameRoutine.WaitKind.EndOfFrame; break;
            case FrameRoutine other: WaitFor(r, other); break;
            case IEnumerator nested: WaitFor(r, Start(r.owner, nested)); break;
            case WaitUntil wu: r.wait = FrameRoutine.WaitKind.Until; r.until = wu.Condition; break;
            default: r.wait = FrameRoutine.WaitKind.NextFrame; break;
        }
    }

    static void WaitFor(FrameRoutine r, FrameRoutine other)
    {
        r.wait = FrameRoutine.WaitKind.Routine;
        r.waitingFor = other;
        if (other.running) other.waiter = r;
    }

    /// <summary>Resumes routines whose wait is over (after Update). Routines started in this pass wait for the next.</summary>
    internal void RunRoutines()
    {
        long frame = _scene.Clock.FrameCount;
        double now = _scene.Clock.Time;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.running || r.yieldFrame >= frame) continue;
            bool ready = r.wait switch
            {
                FrameRoutine.WaitKind.NextFrame => true,
                FrameRoutine.WaitKind.Seconds => now >= r.resumeTime - TimeSlack,
                FrameRoutine.WaitKind.Routine => r.waitingFor is null || !r.waitingFor.running,
                FrameRoutine.WaitKind.Until => r.until is null || r.until(),
                _ => false,
            };
            if (ready) Advance(r);
        }
        Compact();
    }

    /// <summary>Resumes routines that wait for the end of the frame.</summary>
    internal void RunEndOfFrame()
    {
        // Routines resumed here may yield end-of-frame again; those run at the end of the next frame.
        long frame = _scene.Clock.FrameCount;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.running && r.wait == FrameRoutine.WaitKind.EndOfFrame && r.yieldFrame <= frame)
            {
                r.wait = FrameRoutine.WaitKind.None;
                Advance(r);
            }
        }
    }

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.running) _routines[w++] = r;
        }
        if (w < _routines.Count) _routines.RemoveRange(w, _routines.Count - w);
    }

    // ---- Delayed calls ----

    internal void Invoke(Component owner, string name, float delay)
    {
        if (owner.destroyed) return;
        var action = owner.FindNamedCall(name);
        if (action is null)
        {
            _scene.Log.Warning($"Trying to invoke method {owner.GetType().Name}.{name} that could not be found.");
            return;
        }
        _calls.Add(new DelayedCall { Owner = owner, Name = name, Action = action, Due = _scene.Clock.Time + Math.Max(0f, delay), Sequence = _callSequence++ });
    }

    internal bool IsInvoking(Component owner, string name)
    {
        foreach (var c in _calls) if (!c.Cancelled && c.Owner == owner && c.Name == name) return true;
        return false;
    }

    internal void CancelInvoke(Component owner, string? name)
    {
        foreach (var c in _calls) if (c.Owner == owner && (name is null || c.Name == name)) c.Cancelled = true;
    }

    /// <summary>Runs the calls that are due, in the order in which they were scheduled.</summary>
    internal void RunCalls()
    {
        double now = _scene.Clock.Time;
        int count = _calls.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _calls[i];
            if (c.Cancelled || c.Due > now + TimeSlack) continue;
            c.Cancelled = true;
            if (c.Owner.destroyed) continue;
            try { c.Action(); }
            catch (Exception ex) { _scene.Log.Error($"Delayed call {c.Owner.GetType().Name}.{c.Name} failed: {ex}"); }
        }
        int w = 0;
        for (int i = 0; i < _calls.Count; i++) if (!_calls[i].Cancelled) _calls[w++] = _calls[i];
        if (w < _calls.Count) _calls.RemoveRange(w, _calls.Count - w);
    }

    /// <summary>Drops everything of a destroyed component.</summary>
    internal void Forget(Component owner)
    {
        StopAll(owner);
        CancelInvoke(owner, null);
    }
}
