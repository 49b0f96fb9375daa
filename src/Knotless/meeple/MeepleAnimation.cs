using Knotless.Engine;
using Knotless.Engine.Animation;

/// <summary>
/// The meeple figure's animation controller: four states driven by the parameters "Walking", "Balance" and
/// "Finished". Finished wins over everything, balancing on a rope over walking, and idle is the fallback.
/// </summary>
public static class MeepleAnimation
{
    public const string Idle = "Idle";
    public const string Walking = "Walking";
    public const string Balance = "Balance";
    public const string Finished = "Finished";

    /// <summary>Adds an <see cref="Animator"/> with the meeple's states to <paramref name="figure"/> (call it from the
    /// meeple template) and returns the hook shared by its states.</summary>
    public static AnimationControl AddTo(SceneObject figure)
    {
        var animator = figure.GetComponent<Animator>() ?? figure.AddComponent<Animator>();
        var hook = new AnimationControl();
        int walking = Animator.ParameterId(MeepleControll.WalkingParameter);
        int balance = Animator.ParameterId(MeepleControll.BalanceParameter);
        int finished = Animator.ParameterId(MeepleControll.FinishedParameter);
        animator.AddState(Finished, a => a.GetBool(finished), hook);
        animator.AddState(Balance, a => a.GetBool(walking) && a.GetBool(balance), hook);
        animator.AddState(Walking, a => a.GetBool(walking), hook);
        animator.AddState(Idle, _ => true, hook);
        return hook;
    }
}
