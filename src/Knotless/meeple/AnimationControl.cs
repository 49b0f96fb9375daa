using Knotless.Engine.Animation;

/// <summary>
/// The hook on the meeple's animation states. Leaving a state does nothing; entering one is counted and remembered
/// so the figure's animation can be followed without a renderer.
/// </summary>
public sealed class AnimationControl : StateMachineBehaviour
{
    /// <summary>The state entered last, or "" before the first entry.</summary>
    public string LastEnteredState { get; private set; } = "";

    /// <summary>Number of state entries so far.</summary>
    public int EnterCount { get; private set; }

    public override void OnStateEnter(Animator animator, string state)
    {
        LastEnteredState = state;
        EnterCount++;
    }

    public override void OnStateExit(Animator animator, string state)
    {
    }
}
