using Knotless.Engine;
using LevelDesign;

/// <summary>Gives the island in play the rules of the island record whose ropes it controls: an
/// <see cref="IslandRules"/> on its object naming the locked ropes, the closed start anchors and the release order.</summary>
public static class IslandRuleSetup
{
    /// <summary>Adds (or refills) the rules of <paramref name="record"/> on <paramref name="islandInPlay"/>, the
    /// island before the record's, whose start anchors its ropes' handles rest on.</summary>
    public static IslandRules? Attach(SceneObject islandInPlay, Island record)
    {
        var setup = islandInPlay.GetComponent<IslandSetup>();
        if (setup is null) return null;
        var rules = islandInPlay.GetComponent<IslandRules>() ?? islandInPlay.AddComponent<IslandRules>();
        rules.island = setup;
        rules.lockedRopes.Clear();
        rules.lockKeys.Clear();
        rules.closedAnchors.Clear();
        rules.closedOpeners.Clear();
        rules.releaseOrder.Clear();
        var ropes = setup.ropesControled;
        if (record.locks is { } locks)
            foreach (var l in locks)
            {
                var rope = RopeOfRecord(ropes, record, l.rope);
                if (rope is null) continue;
                rules.lockedRopes.Add(rope);
                rules.lockKeys.Add(l.key);
            }
        if (record.closedAnchors is { } closed && setup.startAnchors is { } row)
            foreach (var c in closed)
            {
                if (c.anchor < 0 || c.anchor >= row.ChildCount) continue;
                rules.closedAnchors.Add(row.GetChild(c.anchor));
                rules.closedOpeners.Add(c.opensWith);
            }
        if (record.releaseOrder is { } order) rules.releaseOrder.AddRange(order);
        return rules;
    }

    /// <summary>The rope built for rope <paramref name="index"/> of the record (found by the ID the builder gave it).</summary>
    static SceneObject? RopeOfRecord(List<SceneObject> ropes, Island record, int index)
    {
        if (index < 0 || index >= record.ropes.Count) return null;
        string? id = record.ropes[index].id;
        for (int i = 0; i < ropes.Count; i++)
            if (ropes[i].GetComponent<RopeControler>() is { } rc && string.Equals(rc.RopeID, id, StringComparison.Ordinal)) return ropes[i];
        return null;
    }
}
