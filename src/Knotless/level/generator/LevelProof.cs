using Knotless.Bot;
using LevelDesign;

namespace Knotless.Generator;

/// <summary>
/// Proves a generated level the way the game will play it: its file text must read back through
/// <see cref="LevelFileReader"/>; <see cref="LevelCheck"/> must read every island back from the stored shapes with
/// the fewest moves it was designed for; and the bot must finish it headless through the game's input path with
/// the real physics, in exactly those moves, with no disagreement between the physics and the puzzle model.
/// </summary>
public static class LevelProof
{
    /// <summary>The verdict: null when proven, otherwise why not; and the bot's moves.</summary>
    public sealed record Verdict(string? Refusal, int BotMoves)
    {
        public bool Proven => Refusal is null;
    }

    /// <summary>Proves <paramref name="level"/> with rows checked against <paramref name="settings"/>.</summary>
    public static Verdict Prove(GeneratedLevel level, GameSettings? settings = null)
    {
        settings ??= GameSettings.Default;
        var (refusal, content) = Read(level, settings);
        if (refusal is not null) return new Verdict(refusal, 0);
        var intended = level.FewestMoves;

        var log = new StringWriter();
        using var game = HeadlessGame.Create(content!, 1, new MemorySettingsStore(), settings);
        var session = game.StartSession(1, log);
        game.Play(session);
        int moves = session.Bot.Moves;
        if (session.ExitCode != 0) return new Verdict("the bot did not finish it: " + log.ToString().Trim(), moves);
        if (session.Bot.Agreement.Disagreements != 0) return new Verdict("the physics disagreed with the model: " + session.Bot.Agreement, moves);
        int sum = 0;
        foreach (int m in intended) sum += m;
        if (moves != sum) return new Verdict($"the bot needed {moves} moves, the solver {sum}", moves);
        return new Verdict(null, moves);
    }

    /// <summary>The read-back part of <see cref="Prove"/>, without the bot: the file text reads back and
    /// <see cref="LevelCheck"/>, building the level headless from its stored shapes, reads every island as exactly
    /// the puzzle it was designed as, with its fewest moves. Null when it does, otherwise why not.</summary>
    public static string? ReadBack(GeneratedLevel level, GameSettings? settings = null) => Read(level, settings ?? GameSettings.Default).Refusal;

    /// <summary>The read-back the game can run on a worker thread before it shows a generated level (it builds no
    /// game, so it touches no event hub): the file text reads back through <see cref="LevelFileReader"/>, and every
    /// island's stored shapes, under the rope IDs the builder gives the record read back, read as exactly the puzzle
    /// the island was designed as, which the solver frees in exactly its fewest moves. Null when they do, otherwise
    /// why not.</summary>
    public static string? ReadStoredShapes(GeneratedLevel level, GameSettings? settings = null)
    {
        settings ??= GameSettings.Default;
        string name = level.Level.LevelID + ".json";
        var read = LevelFileReader.Read(name, LevelFileWriter.Text(level.Level), LevelLimits.From(settings));
        if (!read.IsValid) return "the level file does not read back: " + read.Error;
        var record = read.Level!.level;
        int m = record.anchorsPerRow > 0 ? record.anchorsPerRow : settings.anchorsPerRow;
        var byId = new Dictionary<string, RopeParticlePosition>(StringComparer.Ordinal);
        foreach (var p in level.Shapes.ropePositions) byId[p.ropeID] = p;
        if (record.islands.Count != level.Islands.Count + 1) return $"the file reads back with {record.islands.Count - 1} islands, designed {level.Islands.Count}";
        for (int k = 1; k < record.islands.Count; k++)
        {
            var ropes = record.islands[k].ropes;
            var starts = new int[ropes.Count];
            var lines = new Vec3[ropes.Count][];
            for (int r = 0; r < ropes.Count; r++)
            {
                string id = ShapeSettler.RopeId(record.LevelID, k, r);
                if (!byId.TryGetValue(id, out var shape) || shape.particlePositions.Count < 2) return $"no stored shape for {id}";
                starts[r] = ropes[r].startHandle;
                lines[r] = shape.particlePositions.ToArray();
            }
            var plan = level.Islands[k - 1];
            var puzzle = IslandModel.Read(m, starts, lines);
            if (puzzle is null || IslandModel.Key(puzzle) != plan.PuzzleKey) return $"island {k}: the stored shapes read as {puzzle?.ToString() ?? "no braid"}, not as the puzzle designed";
            var solved = Solver.LevelSolver.Solve(IslandRuleModel.With(puzzle, record.islands[k]), -1, plan.FewestMoves, Solver.SolveBudget.Thorough);
            if (solved.Outcome != Solver.SolveOutcome.Solved || solved.MoveCount != plan.FewestMoves)
                return $"island {k}: the solver frees it in {(solved.Outcome == Solver.SolveOutcome.Solved ? solved.MoveCount.ToString(System.Globalization.CultureInfo.InvariantCulture) : "more than " + plan.FewestMoves.ToString(System.Globalization.CultureInfo.InvariantCulture))} moves, designed {plan.FewestMoves}";
        }
        return null;
    }

    static (string? Refusal, GameContent? Content) Read(GeneratedLevel level, GameSettings settings)
    {
        string name = level.Level.LevelID + ".json";
        var read = LevelFileReader.Read(name, LevelFileWriter.Text(level.Level), LevelLimits.From(settings));
        if (!read.IsValid) return ("the level file does not read back: " + read.Error, null);
        var content = new GameContent();
        read.Level!.Source = name;
        content.Levels.Add(read.Level);
        foreach (var shape in level.Shapes.ropePositions) content.RopeShapes.StoreData(shape);

        var report = LevelCheck.Check(content, 0);
        if (report.Problems > 0) return ("the level check found problems: " + string.Join("; ", report.Lines), null);
        var intended = level.FewestMoves;
        if (!report.FewestMoves.SequenceEqual(intended))
            return ($"the stored shapes read as fewest moves {string.Join(",", report.FewestMoves)}, designed {string.Join(",", intended)}", null);
        for (int k = 0; k < level.Islands.Count; k++)
            if (report.Puzzles[k] is not { } p || IslandModel.Key(p) != level.Islands[k].PuzzleKey)
                return ($"island {k + 1} reads back as {report.Puzzles[k]}, not as the puzzle designed", null);
        return (null, content);
    }
}
