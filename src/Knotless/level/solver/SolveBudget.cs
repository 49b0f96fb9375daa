namespace Knotless.Solver;

/// <summary>How far one search of the level solver may go before it answers <see cref="SolveOutcome.Undecided"/>:
/// at most <paramref name="MaxStates"/> states and about <paramref name="MaxBytes"/> bytes of search memory. Both
/// are counts, not times, so the same budget gives the same answer on any machine.</summary>
public readonly record struct SolveBudget(int MaxStates, long MaxBytes)
{
    /// <summary>The memory ceiling of every search.</summary>
    public const long DefaultMaxBytes = 64L << 20;

    /// <summary>For answers a player waits for (live score, hint): about a tenth of a second of search.</summary>
    public static SolveBudget Interactive => new(50_000, DefaultMaxBytes);

    /// <summary>For par, level checks and the generator: bounded by memory only.</summary>
    public static SolveBudget Thorough => new(int.MaxValue, DefaultMaxBytes);
}
