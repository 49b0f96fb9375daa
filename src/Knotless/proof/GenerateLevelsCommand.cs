using System.Diagnostics;
using System.Globalization;
using Knotless.Engine;

namespace Knotless.Generator;

/// <summary>
/// <c>--generate-levels COUNT --out DIR [--seed S] [--first-id N]</c>: writes COUNT level files (<c>NNN.json</c>,
/// IDs <c>LNNN</c>, numbered from N, 1 by default) and their <c>rope-shapes.json</c> into DIR, on the difficulty
/// curve for their numbers, from the seed (1 by default): the same seed gives the same files. Each level is
/// generated, then proven (<see cref="LevelProof"/>); a refused level is never written, and the level is made again
/// from the random source. Puzzles of the levels already in DIR (with shapes in its rope-shape file) are not
/// repeated, and their shapes are kept. Prints one line per level; exit code 0 only when every level was written
/// and proven, 1 when some could not be, 2 for a bad argument (one line).
/// </summary>
public static class GenerateLevelsCommand
{
    public const string Option = "--generate-levels";
    /// <summary>Levels made and refused in a row before the command gives up on a level number.</summary>
    public const int MaxTries = 12;

    /// <summary>The parsed arguments.</summary>
    public sealed record Request(int Count, string Out, ulong Seed, int FirstId);

    /// <summary>Reads the arguments; null with <paramref name="error"/> (one line) when they are not usable (an
    /// unknown or repeated argument, a missing or unusable value).</summary>
    public static Request? Parse(string[] args, out string error)
    {
        error = "";
        int count = -1, first = 1;
        ulong seed = 1;
        string? dir = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            if (a is Option or "--out" or "--seed" or "--first-id" && !seen.Add(a)) { error = $"{a} is given twice; give it once"; return null; }
            switch (a)
            {
                case Option:
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1 || count > 999)
                    { error = $"{Option} needs a number of levels from 1 to 999, found '{value}'"; return null; }
                    i++;
                    break;
                case "--out":
                    if (string.IsNullOrWhiteSpace(value) || value.StartsWith("--", StringComparison.Ordinal)) { error = "--out needs a folder"; return null; }
                    dir = value;
                    i++;
                    break;
                case "--seed":
                    if (!ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out seed))
                    {
                        error = value is { Length: > 0 } && value.All(char.IsAsciiDigit)
                            ? $"--seed {value} is too large; it needs a whole number of at most {ulong.MaxValue}"
                            : $"--seed needs a whole number, found '{value}'";
                        return null;
                    }
                    i++;
                    break;
                case "--first-id":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out first) || first < 1 || first > 999)
                    { error = $"--first-id needs a level number from 1 to 999, found '{value}'"; return null; }
                    i++;
                    break;
                default:
                    error = $"{Option}: unknown argument '{a}' (expected {Option} COUNT --out DIR [--seed S] [--first-id N])";
                    return null;
            }
        }
        if (count < 1) { error = $"{Option} COUNT is missing"; return null; }
        if (dir is null) { error = $"{Option} needs --out DIR"; return null; }
        if (first + count - 1 > 999) { error = $"--first-id {first} with {count} levels runs past level 999"; return null; }
        if (File.Exists(dir)) { error = $"--out {dir}: is a file, not a folder"; return null; }
        return new Request(count, dir, seed, first);
    }

    /// <summary>Runs the command with the process's arguments; returns the exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var request = Parse(args, out string error);
        if (request is null)
        {
            errors.WriteLine("Knotless: " + error);
            return 2;
        }
        try { Directory.CreateDirectory(request.Out); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Knotless: --out {request.Out}: the folder cannot be made ({ex.Message})");
            return 2;
        }
        return Run(request, output);
    }

    /// <summary>Generates, proves and writes the requested levels.</summary>
    public static int Run(Request request, TextWriter output)
    {
        var settings = GameSettings.Default;
        string shapesPath = Path.Combine(request.Out, GameContent.RopeShapesFileName);
        var existing = Directory.GetFiles(request.Out, "*.json").Length > 0 ? GameContent.Load(request.Out) : new GameContent();
        var shapes = new RopePositionsSO();
        foreach (var r in existing.RopeShapes.ropePositions) shapes.StoreData(r);
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var level in existing.Levels) PuzzleKeys.AddKeys(level.level, existing.RopeShapes, settings, used);

        var random = new GameRandom(request.Seed);
        var clock = Stopwatch.StartNew();
        double proving = 0;
        int written = 0;
        for (int i = 0; i < request.Count; i++)
        {
            int number = request.FirstId + i;
            string id = "L" + number.ToString("000", CultureInfo.InvariantCulture);
            GeneratedLevel? done = null;
            LevelBytes? proven = null;
            string last = "no island could be designed";
            for (int attempt = 0; attempt < MaxTries && done is null; attempt++)
            {
                var candidate = LevelGenerator.Generate(number, id, random, used, settings);
                if (candidate is null) continue;
                var proofClock = Stopwatch.StartNew();
                var verdict = LevelProof.Prove(candidate, settings, shapes);
                proving += proofClock.Elapsed.TotalSeconds;
                if (verdict.Proven)
                {
                    done = candidate;
                    proven = verdict.Bytes;
                }
                else
                {
                    last = verdict.Refusal!;
                    output.WriteLine($"{id}: refused ({last}); made again");
                }
            }
            if (done is null)
            {
                output.WriteLine($"{id}: not written: {last}");
                continue;
            }
            // The bytes proven are the bytes written, each file whole or not at all. Shapes first: a level file whose
            // shapes were not stored would play another puzzle.
            string levelPath = Path.Combine(request.Out, number.ToString("000", CultureInfo.InvariantCulture) + ".json");
            string? why = AtomicFile.TryWriteText(shapesPath, proven!.ShapesText) is { } shapeProblem ? $"{shapesPath}: {shapeProblem}"
                : AtomicFile.TryWriteText(levelPath, proven.LevelText) is { } levelProblem ? $"{levelPath}: {levelProblem}" : null;
            // What the file now holds is what the next level's shapes join.
            if (why is null) shapes = proven.StoredShapes!;
            if (why is not null)
            {
                // Whatever stopped this write (a full disk, a folder gone) stops the next ones too.
                output.WriteLine($"{id}: not written: {why}");
                break;
            }
            written++;
            output.WriteLine(Line(done));
        }
        double seconds = clock.Elapsed.TotalSeconds;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{written} of {request.Count} level(s) written and proven in {seconds:0.0} s ({(seconds > 0 ? written / seconds : 0):0.00} levels per second; proof {(written > 0 ? proving / written : 0):0.00} s per level)"));
        return written == request.Count ? 0 : 1;
    }

    /// <summary>"L012: 3 islands, ropes 3,4,4, fewest moves 2,3,3".</summary>
    public static string Line(GeneratedLevel level)
    {
        var ropes = new List<int>();
        foreach (var p in level.Islands) ropes.Add(p.Starts.Length);
        return $"{level.Level.LevelID}: {level.Islands.Count} islands, ropes {string.Join(",", ropes)}, fewest moves {string.Join(",", level.FewestMoves)}";
    }
}
