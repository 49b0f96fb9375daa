using Knotless.Solver;

/// <summary>The par of a level: the sum over its playable islands of the solver's fewest moves, each island's
/// puzzle read from its rope particles.</summary>
public static class LevelPar
{
    /// <summary>The fewest moves of one island, or -1 with the reason when its puzzle cannot be read or solved.</summary>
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
    /// solved.</summary>
    public static int FewestMoves(TwistPuzzle puzzle, out string? problem)
    {
        problem = null;
        SolveResult plan;
        try
        {
            plan = LevelSolver.Solve(puzzle);
        }
        catch (ArgumentException ex)
        {
            // More ropes than the solver takes.
            problem = ex.Message;
            return -1;
        }
        if (!plan.Solvable)
        {
            problem = $"the puzzle {puzzle} cannot be solved";
            return -1;
        }
        return plan.MoveCount;
    }
}
