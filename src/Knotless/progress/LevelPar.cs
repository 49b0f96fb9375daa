using Knotless.Solver;

/// <summary>The par of a level: the sum over its playable islands of the solver's fewest moves, each island's
/// puzzle read from its rope particles.</summary>
public static class LevelPar
{
    /// <summary>The fewest moves of one island, or -1 with the reason when its puzzle cannot be read or solved.</summary>
    public static int OfIsland(IslandSetup island, out string? problem)
    {
        var layout = TwistReader.Read(island, out problem);
        if (layout is null) return -1;
        SolveResult plan;
        try
        {
            plan = LevelSolver.Solve(layout.Puzzle);
        }
        catch (ArgumentException ex)
        {
            // More ropes than the solver takes.
            problem = ex.Message;
            return -1;
        }
        if (!plan.Solvable)
        {
            problem = $"the puzzle {layout.Puzzle} cannot be solved";
            return -1;
        }
        return plan.MoveCount;
    }
}
