using Knotless.Engine;

/// <summary>
/// The one place the drag control asks whether the island's rules allow a lift or a landing: finds the
/// <see cref="IslandRules"/> of the island a handle or anchor belongs to and answers with the refusal, or null
/// when the move may go on (always on an island without rules).
/// </summary>
public static class RuleGate
{
    /// <summary>The rules of the island <paramref name="part"/> (an anchor, or a handle through the anchor it rests
    /// on) belongs to, or null.</summary>
    public static IslandRules? RulesOf(SceneObject part)
    {
        var anchor = part.GetComponent<Handle>()?.attachAnchor ?? part;
        return anchor.Root.GetComponent<IslandRules>();
    }

    /// <summary>Why the handle <paramref name="handleObject"/> may not be lifted now, or null.</summary>
    public static RuleRefusal? Lift(SceneObject handleObject)
    {
        var rules = RulesOf(handleObject);
        if (rules is null || rules.lockedRopes.Count == 0) return null;
        var rope = handleObject.GetComponentInParent<RopeControler>()?.SceneObject;
        return rope is null ? null : rules.LiftRefusal(rope);
    }

    /// <summary>Why no handle may land on <paramref name="anchorObject"/> now, or null.</summary>
    public static RuleRefusal? Land(SceneObject anchorObject)
    {
        var rules = anchorObject.Root.GetComponent<IslandRules>();
        if (rules is null || rules.closedAnchors.Count == 0) return null;
        return rules.LandRefusal(anchorObject);
    }
}
