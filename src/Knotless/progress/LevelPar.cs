using Knotless.Solver;

/// <summary>The par of a level: the sum over its playable islands of the solver's fewest moves, each island's
/// puzzle read from its rope particles and searched with <see cref="SolveBudget.Thorough"/>. An island the search
/// could not decide has no par, and is never said to be unsolvable.</summary>
public static class LevelPar
{
    /// <summary>Game seconds the ropes of a new level run before their puzzles are read for the par: the game, the
    /// level check and the bot all read them then, so all three judge the same puzzle.</summary>
    public const float SettleSeconds = 0.6f;

    /// <summary>The reason given for a par the search did not decide within its budget.</summary>
    public const string NotDecided = "not decided within the search budget";

    /// <summary>The fewest moves of one island, or -1 with the reason when its puzzle cannot be read or solved or
    /// the search did not decide. Searches on the calling thread.</summary>
    public static int OfIsland(IslandSetup island, out string? problem) => OfIsland(island, out problem, out _);

    /// <summary>As <see cref="OfIsland(IslandSetup, out string?)"/>, with the layout the puzzle was read as (null when
    /// it could not be read).</summary>
    public static int OfIsland(IslandSetup island, out string? problem, out IslandLayout? layout)
    {
        layout = TwistReader.Read(island, out problem);
        if (layout is null) return -1;
        return FewestMoves(layout.Puzzle, out problem);
    }

    /// <summary>The solver's fewest moves that free <paramref name="puzzle"/>, or -1 with the reason when it cannot be
    /// solved or the search did not decide. Searches on the calling thread.</summary>
    public static int FewestMoves(TwistPuzzle puzzle, out string? problem)
    {
        SolveResult plan;
        try
        {
            plan = LevelSolver.Solve(puzzle, -1, int.MaxValue, SolveBudget.Thorough);
        }
        catch (ArgumentException ex)
        {
            // More ropes than the solver takes.
            problem = ex.Message;
            return -1;
        }
        return FromAnswer(puzzle, plan, null, out problem);
    }

    /// <summary>Asks <paramref name="solver"/> for the par of <paramref name="puzzle"/>; read the answer with
    /// <see cref="FromAnswer"/>.</summary>
    public static SolveHandle Request(ILevelSolverService solver, TwistPuzzle puzzle) =>
        solver.Request(SolveRequest.FreeAll(puzzle, SolveBudget.Thorough));

    /// <summary>The par an answer for <paramref name="puzzle"/> gives, or -1 with the reason: the search's fault,
    /// "cannot be solved" only for <see cref="SolveOutcome.Unsolvable"/>, and <see cref="NotDecided"/> for an
    /// undecided (or missing) answer.</summary>
    public static int FromAnswer(TwistPuzzle puzzle, SolveResult? answer, Exception? error, out string? problem)
    {
        problem = null;
        if (error is not null)
        {
            problem = error.Message;
            return -1;
        }
        switch (answer?.Outcome)
        {
            case SolveOutcome.Solved:
                return answer.MoveCount;
            case SolveOutcome.Unsolvable:
                problem = $"the puzzle {puzzle} cannot be solved";
                return -1;
            default:
                problem = $"{NotDecided} ({puzzle})";
                return -1;
        }
    }
}
