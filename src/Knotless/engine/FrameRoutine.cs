using System.Collections;

namespace Knotless.Engine;

/// <summary>Suspends a frame routine until a number of seconds of game time has passed.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Suspends a frame routine until the end of the current frame (after every LateUpdate).</summary>
public sealed class WaitEndOfFrame
{
    internal WaitEndOfFrame() { }
}

/// <summary>Suspends a frame routine until a condition holds (tested once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Factory of the values a frame routine yields. Yielding null waits one frame.</summary>
public static class Wait
{
    // Waits are immutable, so one instance per length serves every routine; a routine that waits in a loop
    // then allocates nothing per wait. The cache is bounded in case lengths are computed.
    const int MaxCachedLengths = 256;
    static readonly System.Collections.Concurrent.ConcurrentDictionary<float, WaitSeconds> Cache = new();

    public static readonly WaitEndOfFrame EndOfFrame = new();

    /// <summary>Wait for <paramref name="seconds"/> of game time.</summary>
    public static WaitSeconds Seconds(float seconds)
    {
        if (Cache.TryGetValue(seconds, out var cached)) return cached;
        var w = new WaitSeconds(seconds);
        if (Cache.Count < MaxCachedLengths) Cache.TryAdd(seconds, w);
        return w;
    }

    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

/// <summary>A routine started by a component that runs across frames (a C# iterator).</summary>
public sealed class FrameRoutine
{
    internal enum WaitKind { None, NextFrame, Seconds, EndOfFrame, Routine, Until }

    internal readonly Component owner;
    internal readonly IEnumerator body;
    internal WaitKind wait;
    internal double resumeTime;
    internal long yieldFrame;
    internal FrameRoutine? waitingFor;
    internal FrameRoutine? waiter;   // the routine that yielded this one
    internal Func<bool>? until;
    internal bool running = true;

    internal FrameRoutine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        this.body = body;
    }

    /// <summary>True until the routine has run to its end or was stopped.</summary>
    public bool IsRunning => running;
    public Component Owner => owner;
}
