using System.Text;
using Knotless.Bot;
using Knotless.Engine;
using Knotless.Solver;

/// <summary>
/// Checks levels the way the game will play them: builds each level headless from its stored rope shapes, reads
/// every playable island's puzzle from the settled rope particles and solves it. Prints one line per island (its
/// ropes and the fewest moves that free them, anchors numbered as in the level file) or its problem: it cannot be
/// solved, its ropes start untangled, or it cannot be read. Ropes with no stored shape get a warning: the level still
/// plays, but they start straight and which rope lies on top is not the author's choice.
/// </summary>
public static class LevelCheck
{
    /// <summary>Game seconds the ropes run after the level is built before they are read (as the bot waits).</summary>
    public const float SettleSeconds = LevelPar.SettleSeconds;

    /// <summary>The report of one level: its lines, how many of them are problems, and the fewest moves of each
    /// playable island in order (−1 for an island with a problem).</summary>
    public sealed record LevelReport(string LevelId, string Source, List<string> Lines, int Problems)
    {
        public List<int> FewestMoves { get; init; } = new();

        /// <summary>The puzzle read off each playable island in order (null where it could not be read).</summary>
        public List<TwistPuzzle?> Puzzles { get; init; } = new();
    }

    /// <summary>Checks every level of <paramref name="content"/>, writes the report and returns 0 when no level has a
    /// problem and no file was refused, 1 otherwise (2 when there is no level). Each island is solved within
    /// <paramref name="budget"/> (<see cref="SolveBudget.Thorough"/> when null).</summary>
    public static int Run(GameContent content, TextWriter output, SolveBudget? budget = null)
    {
        var reports = new List<LevelReport>(content.Levels.Count);
        for (int i = 0; i < content.Levels.Count; i++) reports.Add(Check(content, i, budget));
        return Report(content, reports, output);
    }

    /// <summary>Writes the report of <paramref name="content"/> from its levels' <paramref name="reports"/> (one per level,
    /// in order, as <see cref="Check"/> gives them) and returns what <see cref="Run"/> returns.</summary>
    public static int Report(GameContent content, IReadOnlyList<LevelReport> reports, TextWriter output)
    {
        if (!content.HasLevels)
        {
            output.WriteLine("no level to check");
            return 2;
        }
        int problems = 0;
        for (int i = 0; i < content.Levels.Count; i++)
        {
            var report = reports[i];
            output.WriteLine($"level {i + 1} ({report.LevelId}, {Path.GetFileName(report.Source)}): {(report.Problems == 0 ? "ok" : $"{report.Problems} problem(s)")}");
            foreach (var line in report.Lines) output.WriteLine("  " + line);
            problems += report.Problems;
        }
        // A refused file is a level that was not checked, so the set as a whole is not proven.
        int refused = content.Errors.Count;
        output.WriteLine(problems == 0 && refused == 0
            ? $"{content.Levels.Count} level(s) checked: every island can be solved"
            : $"{content.Levels.Count} level(s) checked: {problems} problem(s)" + (refused > 0 ? $", {refused} file(s) refused" : ""));
        return problems == 0 && refused == 0 ? 0 : 1;
    }

    /// <summary>Builds level <paramref name="levelIndex"/> of <paramref name="content"/> and checks its islands, each
    /// solved within <paramref name="budget"/> (<see cref="SolveBudget.Thorough"/> when null).</summary>
    public static LevelReport Check(GameContent content, int levelIndex, SolveBudget? budget = null, GameSettings? settings = null)
    {
        var design = content.Levels[levelIndex];
        var lines = new List<string>();
        var fewest = new List<int>();
        var puzzles = new List<TwistPuzzle?>();
        int problems = 0;
        var store = new MemorySettingsStore();
        store.SetInt(PlayerSO.CurrentLevelKey, levelIndex);
        using var game = HeadlessGame.Create(content, 1, store, settings);
        var builder = game.Game.LevelDesign;
        var flow = game.Game.GameManager;
        game.Host.Step(HeadlessGame.Frame);
        if (!game.Host.RunUntil(() => builder.islandsGenerated.Count > 0 && flow.islands is not null, 5f, HeadlessGame.Frame))
            return new LevelReport(design.level.LevelID, design.Source, new List<string> { "the level was not built" }, 1);
        game.Host.RunFor(SettleSeconds, HeadlessGame.Frame);

        var shapes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in content.RopeShapes.ropePositions) shapes.Add(r.ropeID);
        var islands = builder.islandsGenerated;
        for (int k = 0; k + 1 < islands.Count; k++)
        {
            string where = $"island {k} to {k + 1} (level.islands[{k + 1}].ropes)";
            fewest.Add(-1);
            puzzles.Add(null);
            var setup = islands[k].GetComponent<IslandSetup>();
            if (setup is null) continue;
            var missing = new List<string>();
            foreach (var rope in setup.ropesControled)
            {
                var rc = rope.GetComponent<RopeControler>();
                if (rc is not null && !shapes.Contains(rc.RopeID)) missing.Add(rc.RopeID);
            }
            bool allRefused = content.RefusedRopeShapes.Contains(RopeShapeFile.AllRefused);
            var refused = missing.FindAll(id => allRefused || content.RefusedRopeShapes.Contains(id));
            if (refused.Count > 0)
            {
                // A shape the author stored but the game could not use is a broken level, not a missing shape.
                lines.Add($"{where}: the stored shape of {string.Join(", ", refused)} was refused (see the rope-shape warning); they start straight");
                problems++;
            }
            else if (missing.Count > 0)
            {
                lines.Add($"{where}: warning: no stored shape for {string.Join(", ", missing)}; they start straight, the later rope on top where two cross");
            }
            var layout = TwistReader.Read(setup, out string? problem);
            if (layout is null)
            {
                lines.Add($"{where}: cannot be read: {problem}");
                problems++;
                continue;
            }
            var puzzle = layout.Puzzle;
            puzzles[k] = puzzle;
            int all = (1 << puzzle.RopeCount) - 1;
            if (TwistPuzzle.FreeMask(puzzle.Anchors, puzzle.Twists, puzzle.RopeCount, puzzle.Braid) == all)
            {
                lines.Add($"{where}: the {puzzle.RopeCount} ropes start untangled, so there is nothing to solve");
                problems++;
                continue;
            }
            var plan = LevelSolver.Solve(puzzle, -1, int.MaxValue, budget ?? SolveBudget.Thorough);
            if (plan.Outcome == SolveOutcome.Undecided)
            {
                lines.Add($"{where}: {LevelPar.NotDecided}: the solver could neither free every rope nor prove it cannot ({puzzle})");
                problems++;
                continue;
            }
            if (!plan.Solvable)
            {
                lines.Add($"{where}: cannot be solved: no sequence of moves frees every rope ({puzzle})");
                problems++;
                continue;
            }
            fewest[k] = plan.MoveCount;
            string braidNote = puzzle.Braid is null ? "; its crossings do not read as a braid, so only the pair twists are used" : "";
            lines.Add($"{where}: {puzzle.RopeCount} ropes, fewest moves {plan.MoveCount}: {Describe(layout, plan.Moves)}{braidNote}");
        }
        return new LevelReport(design.level.LevelID, design.Source, lines, problems) { FewestMoves = fewest, Puzzles = puzzles };
    }

    /// <summary>The moves as "rope ID to anchor N", anchors numbered as in the level file.</summary>
    static string Describe(IslandLayout layout, IReadOnlyList<RopeMove> moves)
    {
        var text = new StringBuilder();
        for (int i = 0; i < moves.Count; i++)
        {
            if (i > 0) text.Append(", then ");
            var rc = layout.Ropes[moves[i].Rope].GetComponent<RopeControler>();
            text.Append(rc?.RopeID ?? layout.Ropes[moves[i].Rope].Name);
            text.Append(" to anchor ").Append(layout.Anchors[moves[i].Anchor].SiblingIndex);
        }
        return text.ToString();
    }
}
