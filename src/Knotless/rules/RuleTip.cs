using Knotless.Engine;

/// <summary>The tutorial line of a level that teaches an island rule: the rule of its first island with rules, in
/// two halves, or null when no island has one.</summary>
public static class RuleTip
{
    public static (string First, string Second)? For(IReadOnlyList<SceneObject> islands)
    {
        for (int i = 0; i < islands.Count; i++)
        {
            var rules = islands[i].IsAlive ? islands[i].GetComponent<IslandRules>() : null;
            if (rules is null || !rules.HasAny) continue;
            if (rules.lockedRopes.Count > 0) return ("FREE THE KEY ROPE", "TO OPEN A LOCK");
            if (rules.closedAnchors.Count > 0) return ("NO ROPE LANDS ON", "A CLOSED ANCHOR");
            return ("ROPES LEAVE IN", "NUMBER ORDER");
        }
        return null;
    }
}
