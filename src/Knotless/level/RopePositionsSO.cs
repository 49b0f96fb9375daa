using Knotless.Engine;

/// <summary>The rope-shape store: one record per rope ID, giving every rope its authored starting shape.</summary>
public sealed class RopePositionsSO : DataAsset
{
    public List<RopeParticlePosition> ropePositions = new();

    /// <summary>Replaces the record with the same ID (exact, case-sensitive) in place, or appends a new one.</summary>
    public void StoreData(RopeParticlePosition newRopePositions)
    {
        for (int i = 0; i < ropePositions.Count; i++)
        {
            if (string.Equals(ropePositions[i].ropeID, newRopePositions.ropeID, StringComparison.Ordinal))
            {
                ropePositions[i] = newRopePositions;
                return;
            }
        }
        ropePositions.Add(newRopePositions);
    }
}
