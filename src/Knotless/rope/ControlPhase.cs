/// <summary>What the drag control is doing, read from <see cref="ControlManager.Phase"/>.</summary>
public enum ControlPhase
{
    /// <summary>Nothing selected, nothing moving, no move under way: a tap on a handle selects it.</summary>
    Idle,
    /// <summary>A handle is selected and not yet sent anywhere: it rises to <see cref="ControlManager.LiftHeight"/>
    /// above its anchor and then holds there.</summary>
    Rising,
    /// <summary>The selected handle travels at lift height to the point above its target anchor; taps are ignored.</summary>
    Carrying,
    /// <summary>The handle descends from above the target onto it; taps are ignored.</summary>
    Lowering,
    /// <summary>One or more handles that were let go glide back onto their anchors; nothing else moves meanwhile.</summary>
    Returning,
    /// <summary>The handle has landed and the untangle test is waiting to run; taps are ignored.</summary>
    Checking,
}
