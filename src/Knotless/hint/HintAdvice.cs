using Knotless.Solver;

/// <summary>The answer of <see cref="HintPlanner.Advise"/>: a verdict and, for <see cref="HintVerdict.Move"/>, the
/// move to show and how many moves the plan that starts with it takes in all.</summary>
public readonly record struct HintAdvice(HintVerdict Verdict, RopeMove Move, int PlanLength)
{
    public static HintAdvice Unreadable => new(HintVerdict.Unreadable, default, 0);
}
