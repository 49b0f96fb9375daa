namespace Knotless.Engine.Physics;

/// <summary>
/// The contacts of one solver step. The solver reuses the same report object every step, so a receiver may hold
/// it only until the next step; <see cref="Contacts"/> is null before the first step.
/// </summary>
public sealed class ContactReport
{
    /// <summary>Ordered contacts of the step, or null when the solver has not stepped yet.</summary>
    public List<SolverContact>? Contacts { get; internal set; }

    /// <summary>Number of the solver step that produced this report.</summary>
    public long Step { get; internal set; }

    public int Count => Contacts?.Count ?? 0;
}
