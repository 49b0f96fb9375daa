using Knotless.Engine;
using Knotless.Solver;

/// <summary>
/// The rules of the island in play (on the object of the island whose start anchors the handles rest on): locked
/// handles, closed start anchors and the order in which the colours' ropes are freed. The game, the drag control,
/// the level solver (through <see cref="ToPuzzle"/>), the bot and the drawing all ask this one component, so the
/// player meets exactly the rules the solver proves. A colour counts as freed when every rope of that colour on the
/// island has been announced untangled.
/// </summary>
public sealed class IslandRules : Component
{
    /// <summary>The island whose ropes the rules are about.</summary>
    public IslandSetup? island;
    /// <summary>Ropes whose start handle is locked, with the colour that opens each (<see cref="lockKeys"/>).</summary>
    public readonly List<SceneObject> lockedRopes = new();
    public readonly List<CustomEnums.COLORTAGS> lockKeys = new();
    /// <summary>Closed start anchors, each opened by the ropes of a colour or, when null, never (<see cref="closedOpeners"/>).</summary>
    public readonly List<SceneObject> closedAnchors = new();
    public readonly List<CustomEnums.COLORTAGS?> closedOpeners = new();
    /// <summary>The colours in the order their ropes must be freed; empty for no order.</summary>
    public readonly List<CustomEnums.COLORTAGS> releaseOrder = new();

    /// <summary>Game time of the last refusal on this island, and what it was about (for the drawing's shake).</summary>
    public double RefusedAt { get; private set; } = double.NegativeInfinity;
    public SceneObject? RefusedTarget { get; private set; }

    /// <summary>True when the island has any rule.</summary>
    public bool HasAny => lockedRopes.Count > 0 || closedAnchors.Count > 0 || releaseOrder.Count > 0;

    /// <summary>True when every rope of <paramref name="color"/> on the island has been announced untangled (false
    /// when the island has no rope of that colour).</summary>
    public bool IsColorFreed(CustomEnums.COLORTAGS color)
    {
        var ropes = island?.ropesControled;
        if (ropes is null) return false;
        bool any = false;
        for (int i = 0; i < ropes.Count; i++)
        {
            var rc = ropes[i] is { IsAlive: true } r ? r.GetComponent<RopeControler>() : null;
            if (rc is null || rc.ColorTag != color) continue;
            if (rc.SendEvents) return false;
            any = true;
        }
        return any;
    }

    /// <summary>Why the rope of <paramref name="rope"/> may not be lifted now (its lock is shut), or null.</summary>
    public RuleRefusal? LiftRefusal(SceneObject rope)
    {
        for (int i = 0; i < lockedRopes.Count; i++)
            if (lockedRopes[i] == rope && !IsColorFreed(lockKeys[i])) return new RuleRefusal(RuleKind.Locked, rope, lockKeys[i], true);
        return null;
    }

    /// <summary>Whether <paramref name="rope"/> has a lock and, if so, its key and whether it is open now.</summary>
    public bool TryGetLock(SceneObject rope, out CustomEnums.COLORTAGS key, out bool open)
    {
        for (int i = 0; i < lockedRopes.Count; i++)
            if (lockedRopes[i] == rope)
            {
                key = lockKeys[i];
                open = IsColorFreed(key);
                return true;
            }
        key = default;
        open = true;
        return false;
    }

    /// <summary>Why no handle may land on <paramref name="anchor"/> now (it is closed), or null.</summary>
    public RuleRefusal? LandRefusal(SceneObject anchor)
    {
        for (int i = 0; i < closedAnchors.Count; i++)
        {
            if (closedAnchors[i] != anchor) continue;
            if (closedOpeners[i] is { } opener)
                return IsColorFreed(opener) ? null : new RuleRefusal(RuleKind.Closed, anchor, opener, true);
            return new RuleRefusal(RuleKind.Closed, anchor, default, false);
        }
        return null;
    }

    /// <summary>Whether <paramref name="rope"/>'s colour may be freed now: every colour before it in the release
    /// order has been freed (always true for a colour the order does not name).</summary>
    public bool MayRelease(SceneObject rope) => WaitsFor(rope) is null;

    /// <summary>The first colour before <paramref name="rope"/>'s in the release order that is not yet freed, or
    /// null when it may go.</summary>
    public CustomEnums.COLORTAGS? WaitsFor(SceneObject rope)
    {
        if (releaseOrder.Count == 0) return null;
        var rc = rope.GetComponent<RopeControler>();
        if (rc is null) return null;
        int place = releaseOrder.IndexOf(rc.ColorTag);
        for (int i = 0; i < place; i++)
            if (!IsColorFreed(releaseOrder[i])) return releaseOrder[i];
        return null;
    }

    /// <summary>The place (from 1) of <paramref name="color"/> in the release order, or 0.</summary>
    public int OrderPlace(CustomEnums.COLORTAGS color) => releaseOrder.IndexOf(color) + 1;

    /// <summary>Notes a refusal for the drawing (the refused object shakes for a moment).</summary>
    public void NoteRefusal(RuleRefusal refusal)
    {
        RefusedAt = Scene.Clock.Time;
        RefusedTarget = refusal.Target;
    }

    /// <summary>The rules as the level solver sees them, for the ropes <paramref name="ropes"/> (in the puzzle's
    /// rope order) on the start anchors <paramref name="anchors"/> (in the puzzle's anchor order).</summary>
    public PuzzleRules ToPuzzle(IReadOnlyList<SceneObject> anchors, IReadOnlyList<SceneObject> ropes)
    {
        if (!HasAny) return PuzzleRules.None;
        int n = ropes.Count;
        var colors = new CustomEnums.COLORTAGS[n];
        for (int i = 0; i < n; i++) colors[i] = ropes[i].GetComponent<RopeControler>()?.ColorTag ?? default;
        int Mask(CustomEnums.COLORTAGS c)
        {
            int mask = 0;
            for (int i = 0; i < n; i++) if (colors[i] == c) mask |= 1 << i;
            return mask;
        }
        var locks = new List<(int, int)>();
        for (int i = 0; i < lockedRopes.Count; i++)
        {
            int r = IndexOf(ropes, lockedRopes[i]);
            if (r >= 0) locks.Add((r, Mask(lockKeys[i])));
        }
        var closed = new List<(int, int)>();
        for (int i = 0; i < closedAnchors.Count; i++)
        {
            int a = IndexOf(anchors, closedAnchors[i]);
            if (a >= 0) closed.Add((a, closedOpeners[i] is { } opener ? Mask(opener) : 0));
        }
        var groups = new List<int>();
        foreach (var c in releaseOrder) groups.Add(Mask(c));
        return PuzzleRules.From(n, anchors.Count, locks, closed, groups);
    }

    static int IndexOf(IReadOnlyList<SceneObject> list, SceneObject item)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == item) return i;
        return -1;
    }
}
