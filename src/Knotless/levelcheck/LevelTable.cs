using System.Globalization;
using System.Text;
using Knotless.Solver;

/// <summary>
/// The table of a level set, as <c>docs/levels.md</c> shows it: for every level its number, ID, file, chapter, the
/// rules its islands use, islands, ropes per island, the fewest moves per island and each island's depth (good first
/// moves of those open, and fewest-move plans; <see cref="DepthMeasure"/>), measured the way <see cref="LevelCheck"/>
/// measures them (built headless from the stored shapes, one build per level). <c>--level-table FILE [--levels DIR]</c> writes it; a test compares the shipped levels
/// with the table in the source tree.
/// </summary>
public static class LevelTable
{
    public const string Option = "--level-table";

    /// <summary>One row of the table.</summary>
    public sealed record Row(int Number, string LevelId, string File, bool Tutorial, int[] Ropes, int[] FewestMoves)
    {
        /// <summary>The chapter's number (0 past the last chapter).</summary>
        public int Chapter { get; init; }
        /// <summary>What the level's islands use: see <see cref="RulesOf"/>.</summary>
        public string Rule { get; init; } = "";
        /// <summary>Each island's depth, in island order (null where it was not measured).</summary>
        public IslandDepth?[] Depths { get; init; } = [];

        /// <summary>Good first moves over open first moves, over the level's islands (0 when none was measured).</summary>
        public double OptimalShare
        {
            get
            {
                int open = 0, good = 0;
                foreach (var d in Depths)
                    if (d is { } v) { open += v.FirstMoves; good += v.OptimalFirstMoves; }
                return open == 0 ? 0 : good / (double)open;
            }
        }

        public int TotalMoves
        {
            get
            {
                int sum = 0;
                foreach (int m in FewestMoves) sum += m;
                return sum;
            }
        }
    }

    /// <summary>Measures every level of <paramref name="content"/>.</summary>
    public static List<Row> Measure(GameContent content)
    {
        var reports = new List<LevelCheck.LevelReport>(content.Levels.Count);
        for (int i = 0; i < content.Levels.Count; i++) reports.Add(LevelCheck.Check(content, i));
        return Rows(content, reports);
    }

    /// <summary>The table of <paramref name="content"/> from the level check's <paramref name="reports"/>, one per level
    /// in order (as <see cref="LevelCheck.Check"/> gives them).</summary>
    public static List<Row> Rows(GameContent content, IReadOnlyList<LevelCheck.LevelReport> reports)
    {
        var rows = new List<Row>(content.Levels.Count);
        for (int i = 0; i < content.Levels.Count; i++) rows.Add(RowOf(content, i, reports[i]));
        return rows;
    }

    /// <summary>The row of level <paramref name="i"/> (0-based) of <paramref name="content"/> from its level check's
    /// <paramref name="report"/>; the rule and the depths need the report's puzzles.</summary>
    public static Row RowOf(GameContent content, int i, LevelCheck.LevelReport report)
    {
        var design = content.Levels[i];
        var islands = design.level.islands;
        var ropes = new int[Math.Max(0, islands.Count - 1)];
        for (int k = 1; k < islands.Count; k++) ropes[k - 1] = islands[k].ropes.Count;
        var depths = new IslandDepth?[report.Puzzles.Count];
        for (int k = 0; k < depths.Length; k++)
            if (report.Puzzles[k] is { } puzzle && k < report.FewestMoves.Count && report.FewestMoves[k] > 0)
                depths[k] = DepthMeasure.Of(puzzle, report.FewestMoves[k], -1, SolveBudget.Thorough);
        return new Row(i + 1, design.level.LevelID, Path.GetFileName(design.Source), design.level.isTutorialLevel, ropes, report.FewestMoves.ToArray())
        {
            Chapter = Chapters.Of(i)?.Number ?? 0,
            Rule = RulesOf(design.level, report.Puzzles),
            Depths = depths,
        };
    }

    /// <summary>What a level's islands use, as the table names it: the island rules ("in order", "closed anchors",
    /// "locked handles"), "five colours" when an island has five ropes of five colours and "wound pairs" when some pair
    /// of ropes winds round each other more than once (|pair twist| ≥ 2), newest first; "rope on top first" for none.</summary>
    public static string RulesOf(LevelDesign.Level level, IReadOnlyList<TwistPuzzle?> puzzles)
    {
        bool wound = false, five = false;
        foreach (var p in puzzles)
            if (p is not null)
                foreach (int w in p.Twists) wound |= Math.Abs(w) >= 2;
        for (int k = 1; k < level.islands.Count; k++)
        {
            var colours = new HashSet<CustomEnums.COLORTAGS>();
            foreach (var r in level.islands[k].ropes) colours.Add(r.color);
            five |= colours.Count >= 5;
        }
        bool locks = false, closed = false, order = false;
        for (int k = 1; k < level.islands.Count; k++)
        {
            var island = level.islands[k];
            locks |= island.locks is { Count: > 0 };
            closed |= island.closedAnchors is { Count: > 0 };
            order |= island.releaseOrder is { Count: > 0 };
        }
        var names = new List<string>(5);
        if (order) names.Add("in order");
        if (closed) names.Add("closed anchors");
        if (locks) names.Add("locked handles");
        if (five) names.Add("five colours");
        if (wound) names.Add("wound pairs");
        return names.Count == 0 ? "rope on top first" : string.Join(", ", names);
    }

    static string DepthText(IslandDepth? d) => d is { } v
        ? string.Create(CultureInfo.InvariantCulture, $"{v.OptimalFirstMoves}/{v.FirstMoves}")
        : "?";

    static string LinesText(IslandDepth? d) => d is { } v
        ? (v.LinesCapped ? ">=" : "") + v.OptimalLines.ToString(CultureInfo.InvariantCulture)
        : "?";

    /// <summary>The Markdown text of the table.</summary>
    public static string Text(IReadOnlyList<Row> rows)
    {
        var w = new StringBuilder();
        w.Append("# Levels\n\n");
        w.Append("Every shipped level, measured by `dotnet run --project src/Knotless.Desktop -- --level-table docs/levels.md`: each level is\n");
        w.Append("built headless from its stored rope shapes and every island's puzzle is read from the settled ropes and solved.\n");
        w.Append("Fewest moves are per playable island, in play order. Depth, per island: good first moves (those that begin a\n");
        w.Append("fewest-move plan) of the first moves open, and the number of fewest-move plans; Share is the level's good first\n");
        w.Append("moves over all its open first moves. Levels after the last one are generated from their number.\n\n");
        w.Append("| Level | ID | File | Chapter | Rule | Islands | Ropes | Fewest moves | Total | Hardest | Good first moves | Plans | Share | Note |\n");
        w.Append("|---:|---|---|---:|---|---:|---|---|---:|---:|---|---|---:|---|\n");
        foreach (var r in rows)
        {
            int hardest = 0;
            foreach (int m in r.FewestMoves) hardest = Math.Max(hardest, m);
            var good = new string[r.Depths.Length];
            var plans = new string[r.Depths.Length];
            for (int k = 0; k < good.Length; k++)
            {
                good[k] = DepthText(r.Depths[k]);
                plans[k] = LinesText(r.Depths[k]);
            }
            w.Append(CultureInfo.InvariantCulture, $"| {r.Number} | {r.LevelId} | {r.File} | {(r.Chapter > 0 ? r.Chapter.ToString(CultureInfo.InvariantCulture) : "")} | {r.Rule} | {r.FewestMoves.Length} | {string.Join(", ", r.Ropes)} | {string.Join(", ", r.FewestMoves)} | {r.TotalMoves} | {hardest} | {string.Join(", ", good)} | {string.Join(", ", plans)} | {r.OptimalShare * 100:0}% | {(r.Tutorial ? "tutorial" : "")} |\n");
        }
        return w.ToString();
    }

    /// <summary>The rows of a table written by <see cref="Text"/>; lines that are not level rows are skipped.</summary>
    public static List<Row> Parse(string text)
    {
        var rows = new List<Row>();
        foreach (var line in text.Split('\n'))
        {
            var cells = line.Split('|');
            if (cells.Length < 15 || !int.TryParse(cells[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int number)) continue;
            int.TryParse(cells[4].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int chapter);
            rows.Add(new Row(number, cells[2].Trim(), cells[3].Trim(), cells[14].Trim() == "tutorial", Numbers(cells[7]), Numbers(cells[8]))
            {
                Chapter = chapter,
                Rule = cells[5].Trim(),
                Depths = Depths(cells[11], cells[12]),
            });
        }
        return rows;
    }

    static IslandDepth?[] Depths(string goodCell, string plansCell)
    {
        var good = goodCell.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var plans = plansCell.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var depths = new IslandDepth?[good.Length];
        for (int k = 0; k < good.Length; k++)
        {
            var parts = good[k].Split('/');
            string lines = k < plans.Length ? plans[k].TrimStart('>', '=') : "";
            if (parts.Length == 2
                && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int g)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int open)
                && int.TryParse(lines, NumberStyles.None, CultureInfo.InvariantCulture, out int count))
                depths[k] = new IslandDepth(open, g, count);
        }
        return depths;
    }

    static int[] Numbers(string cell)
    {
        var parts = cell.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var numbers = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++) numbers[i] = int.Parse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return numbers;
    }

    /// <summary>Runs <c>--level-table FILE [--levels DIR]</c>; 0 when written, 1 when some island has a problem (the
    /// table is still written, with −1 for that island), 2 for a bad argument.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        string? file = null, folder = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            if ((args[i] == Option && file is not null) || (args[i] == "--levels" && folder is not null))
            {
                errors.WriteLine($"Knotless: {args[i]} is given twice; give it once");
                return 2;
            }
            if (args[i] == Option && value is not null && !value.StartsWith("--", StringComparison.Ordinal)) { file = value; i++; }
            else if (args[i] == "--levels" && value is not null && !value.StartsWith("--", StringComparison.Ordinal)) { folder = value; i++; }
            else
            {
                errors.WriteLine($"Knotless: {Option}: unexpected argument '{args[i]}' (expected {Option} FILE [--levels DIR])");
                return 2;
            }
        }
        if (file is null)
        {
            errors.WriteLine($"Knotless: {Option} needs a file to write");
            return 2;
        }
        var content = GameContent.Load(folder);
        if (!content.HasLevels)
        {
            errors.WriteLine($"Knotless: {Option}: no level to measure ({string.Join("; ", content.Errors)})");
            return 2;
        }
        var rows = Measure(content);
        if (AtomicFile.TryWriteText(file, Text(rows)) is { } why)
        {
            errors.WriteLine($"Knotless: {Option} {file}: {why}");
            return 2;
        }
        output.WriteLine($"{rows.Count} level(s) measured into {file}");
        foreach (var r in rows) if (Array.IndexOf(r.FewestMoves, -1) >= 0) return 1;
        return 0;
    }
}
