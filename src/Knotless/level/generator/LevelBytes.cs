using System.Text;
using LevelDesign;

namespace Knotless.Generator;

/// <summary>
/// A generated level as the bytes of its two files (the level file and the rope-shape file, positions rounded as
/// stored) and the level read back from exactly those bytes. A proof checks <see cref="Parsed"/>, so what is proven
/// is what a later load reads, and the writer writes <see cref="LevelText"/> and <see cref="ShapesText"/> unchanged.
/// </summary>
public sealed class LevelBytes
{
    LevelBytes(string levelText, string shapesText, GeneratedLevel? parsed, RopePositionsSO? storedShapes, string? refusal)
    {
        LevelText = levelText;
        ShapesText = shapesText;
        Parsed = parsed;
        StoredShapes = storedShapes;
        Refusal = refusal;
    }

    /// <summary>The level file's text.</summary>
    public string LevelText { get; }
    /// <summary>The rope-shape file's text: the records of the store it was made beside, then the level's own.</summary>
    public string ShapesText { get; }
    /// <summary>The level as read back from the two texts: its record and its own rope shapes as stored, with the
    /// designed plans. Null when the bytes do not read back (see <see cref="Refusal"/>).</summary>
    public GeneratedLevel? Parsed { get; }
    /// <summary>Every record the shape text reads back as (the store beside and the level's own), or null.</summary>
    public RopePositionsSO? StoredShapes { get; }
    /// <summary>Why the bytes do not read back as the level, or null when they do.</summary>
    public string? Refusal { get; }

    /// <summary>Serialises <paramref name="level"/> (its shapes added to the records of <paramref name="beside"/>, the
    /// shape file the level joins; none when null) and reads both texts back with the game's own readers and the limits
    /// of <paramref name="settings"/>.</summary>
    public static LevelBytes Of(GeneratedLevel level, GameSettings settings, RopePositionsSO? beside = null)
    {
        string levelText = LevelFileWriter.Text(level.Level);
        var all = new RopePositionsSO();
        if (beside is not null) foreach (var r in beside.ropePositions) all.StoreData(r);
        foreach (var r in level.Shapes.ropePositions) all.StoreData(r);
        string shapesText = RopeShapeFile.Text(all);

        string name = level.Level.LevelID + ".json";
        var read = LevelFileReader.Read(name, levelText, LevelLimits.From(settings));
        if (!read.IsValid) return new LevelBytes(levelText, shapesText, null, null, "the level file does not read back: " + read.Error);
        var warnings = new List<string>();
        var stored = RopeShapeFile.Read(GameContent.RopeShapesFileName, Encoding.UTF8.GetBytes(shapesText), settings.ropeParticleCount, warnings, out var refused);
        var byId = new Dictionary<string, RopeParticlePosition>(StringComparer.Ordinal);
        foreach (var r in stored.ropePositions) byId[r.ropeID] = r;
        var own = new RopePositionsSO();
        foreach (var r in level.Shapes.ropePositions)
        {
            if (refused.Contains(r.ropeID) || refused.Contains(RopeShapeFile.AllRefused) || !byId.TryGetValue(r.ropeID, out var back))
                return new LevelBytes(levelText, shapesText, null, null,
                    $"the stored shape of {r.ropeID} does not read back" + (warnings.Count > 0 ? ": " + string.Join("; ", warnings) : ""));
            own.StoreData(back);
        }
        return new LevelBytes(levelText, shapesText, level with { Level = read.Level!.level, Shapes = own }, stored, null);
    }

    /// <summary>The read-back a generated level passes before the game shows it (it builds no game, so it runs on a
    /// worker): the bytes read back, and every island's stored shapes, under the rope IDs the builder gives the record
    /// read back, read as exactly the puzzle the island was designed as, which the solver frees in exactly its fewest
    /// moves. Null when they do, otherwise why not.</summary>
    public string? CheckStoredShapes(GameSettings settings)
    {
        if (Refusal is not null) return Refusal;
        var level = Parsed!;
        var record = level.Level;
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
}
