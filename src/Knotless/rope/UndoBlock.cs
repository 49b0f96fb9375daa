/// <summary>Why <see cref="MoveUndo"/> cannot undo now, or <see cref="None"/> when it can.</summary>
public enum UndoBlock
{
    /// <summary>The last move can be undone.</summary>
    None,
    /// <summary>No move was made on this island since it became active or the level was restarted (or every move
    /// made has been undone).</summary>
    NothingToUndo,
    /// <summary>A handle is selected, moving, returning, or its untangle test is still to run.</summary>
    Moving,
    /// <summary>Meeples are walking.</summary>
    MeepleWalking,
    /// <summary>The last move freed a rope: its figures are already crossing and are never pulled back.</summary>
    RopeFreed,
}
