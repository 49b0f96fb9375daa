namespace Knotless.Soak;

/// <summary>What a soak did and whether every invariant held. <see cref="Failure"/> names the first broken
/// invariant (null when none broke) at <see cref="FailedFrame"/>.</summary>
public sealed record SoakResult(
    ulong Seed,
    long Frames,
    double GameSeconds,
    int LevelsCompleted,
    long Taps,
    long InvariantsChecked,
    long PeakManagedBytes,
    long MaxFrameAllocation,
    string? Failure,
    long FailedFrame,
    long[] ActionCounts,
    long CoinsSpent)
{
    /// <summary>True when every invariant held over the whole run.</summary>
    public bool Passed => Failure is null;

    /// <summary>The one-line summary the command prints at the end.</summary>
    public string Summary() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"soak: seed {Seed}, {Frames} frames, {GameSeconds:0} game seconds, {LevelsCompleted} levels completed, {Taps} taps, {InvariantsChecked} invariants checked, peak managed memory {PeakManagedBytes / (1024.0 * 1024.0):0.0} MB, largest frame allocation {MaxFrameAllocation / 1024.0:0} KB, {CoinsSpent} coins spent on purchases; monkey actions: {Actions()}");

    string Actions()
    {
        var names = Enum.GetNames<MonkeyAction>();
        var parts = new List<string>(names.Length);
        for (int i = 0; i < names.Length && i < ActionCounts.Length; i++) parts.Add($"{names[i]} {ActionCounts[i]}");
        return string.Join(", ", parts);
    }

    /// <summary>The failure line: seed, frame and what broke.</summary>
    public string FailureLine() => $"soak: seed {Seed}, frame {FailedFrame}: {Failure}";
}
