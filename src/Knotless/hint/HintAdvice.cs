using Knotless.Solver;

/// <summary>The answer of <see cref="HintPlanner.Advise(TwistPuzzle?, int)"/>: a verdict and, for
/// <see cref="HintVerdict.Move"/> and <see cref="HintVerdict.Closer"/>, the move to show, with how many moves the plan
/// that starts with it takes in all (0 when not known).</summary>
public readonly record struct HintAdvice(HintVerdict Verdict, RopeMove Move, int PlanLength)
{
    public static HintAdvice Unreadable => new(HintVerdict.Unreadable, default, 0);

    /// <summary>True when the advice has a move to show.</summary>
    public bool ShowsMove => Verdict is HintVerdict.Move or HintVerdict.Closer;
}
