namespace Knotless.Engine.Physics;

/// <summary>
/// A rope of zeros (positions, previous positions, velocities, no mass) for the unused lanes of a chain sweep.
/// Swept with no mass and no pins it stays zero, so one scratch serves every group of its thread.
/// </summary>
internal sealed class ChainScratch
{
    public Vector4[] Vectors = Array.Empty<Vector4>();
    public float[] Mass = Array.Empty<float>();

    /// <summary>Room for ropes of <paramref name="n"/> particles (grows only; stays zero).</summary>
    public void Ensure(int n)
    {
        if (Mass.Length >= n) return;
        Vectors = new Vector4[3 * n];
        Mass = new float[n];
    }
}
