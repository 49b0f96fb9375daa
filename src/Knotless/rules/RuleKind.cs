/// <summary>Which island rule stopped or held back a move.</summary>
public enum RuleKind
{
    /// <summary>A locked handle: it cannot be lifted until the ropes of its key colour are freed.</summary>
    Locked,
    /// <summary>A closed anchor: no handle may land on it (for good, or until the ropes of a colour are freed).</summary>
    Closed,
    /// <summary>Ordered release: a rope that lies apart waits until the ropes of the colours before it are freed.</summary>
    OutOfTurn,
}
