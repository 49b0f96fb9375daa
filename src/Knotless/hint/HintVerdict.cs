/// <summary>What a hint can say about an island.</summary>
public enum HintVerdict
{
    /// <summary>A move of a fewest-move plan: <see cref="HintAdvice.Move"/>.</summary>
    Move,
    /// <summary>The island's ropes no longer read as a puzzle (a rope off its anchors, tangled beyond the model).</summary>
    Unreadable,
    /// <summary>The puzzle reads, but no sequence of moves frees every rope from here.</summary>
    Unsolvable,
    /// <summary>Every rope of the island is already free.</summary>
    Solved,
    /// <summary>Every move that starts a fewest-move plan carries a rope that cannot be picked now (its meeples walk).</summary>
    Blocked,
    /// <summary>The search did not decide within its budget; <see cref="HintAdvice.Move"/> is proven to lower the
    /// solver's lower bound on the moves left (its plan length is not known).</summary>
    Closer,
    /// <summary>The search did not decide within its budget and no move is proven to help: the hint cannot tell.
    /// Never to be read as <see cref="Unsolvable"/>.</summary>
    Undecided,
}
