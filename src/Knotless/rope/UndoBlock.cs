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
    /// <summary>Meeples are on their way that the undo would not call back (freed by an earlier move, or some of
    /// their rope's meeples have already arrived); undo waits until they arrive.</summary>
    MeepleWalking,
}
