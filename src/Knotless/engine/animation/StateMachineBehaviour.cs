namespace Knotless.Engine.Animation;

/// <summary>A hook attached to an animation state: told when the animator enters and leaves the state.</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, string state) { }
    public virtual void OnStateExit(Animator animator, string state) { }
}
