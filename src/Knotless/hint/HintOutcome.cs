/// <summary>What a press of the hint button did.</summary>
public enum HintOutcome
{
    /// <summary>The pointer shows a move and the price was paid.</summary>
    Shown,
    /// <summary>The player has fewer coins than the price; nothing was paid or shown.</summary>
    NotEnoughCoins,
    /// <summary>No island is in play or a rope is moving; nothing was paid or shown.</summary>
    Busy,
    /// <summary>The island's ropes cannot be read as a puzzle; the button says so and nothing was paid.</summary>
    Unreadable,
    /// <summary>The island cannot be freed from here; the button says so and nothing was paid.</summary>
    Unsolvable,
    /// <summary>Every rope of the island is free already; nothing was paid.</summary>
    Solved,
    /// <summary>The plan's ropes carry walking meeples; nothing was paid.</summary>
    Blocked,
    /// <summary>The solver is still searching; the button shows it, nothing is paid yet, and the answer comes on a
    /// later frame (<see cref="HintManager.LastOutcome"/>).</summary>
    Thinking,
    /// <summary>The search did not decide within its budget and no move is proven to help; the button says it cannot
    /// tell and nothing was paid.</summary>
    Undecided,
}
