using System.Globalization;
using System.Text;

/// <summary>
/// The table of a level set, as <c>docs/levels.md</c> shows it: for every level its number, ID, file, islands, ropes
/// per island and the fewest moves per island, measured the way <see cref="LevelCheck"/> measures them (built headless
/// from the stored shapes). <c>--level-table FILE [--levels DIR]</c> writes it; a test compares the shipped levels
/// with the table in the source tree.
/// </summary>
public static class LevelTable
{
    public const string Option = "--level-table";

    /// <summary>One row of the table.</summary>
    public sealed record Row(int Number, string LevelId, string File, bool Tutorial, int[] Ropes, int[] FewestMoves)
    {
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
        for (int i = 0; i < content.Levels.Count; i++)
        {
            var design = content.Levels[i];
            var islands = design.level.islands;
            var ropes = new int[Math.Max(0, islands.Count - 1)];
            for (int k = 1; k < islands.Count; k++) ropes[k - 1] = islands[k].ropes.Count;
            rows.Add(new Row(i + 1, design.level.LevelID, Path.GetFileName(design.Source), design.level.isTutorialLevel, ropes, reports[i].FewestMoves.ToArray()));
        }
        return rows;
    }

    /// <summary>The Markdown text of the table.</summary>
    public static string Text(IReadOnlyList<Row> rows)
    {
        var w = new StringBuilder();
        w.Append("# Levels\n\n");
        w.Append("Every shipped level, measured by `dotnet run --project src/Knotless.Desktop -- --level-table docs/levels.md`: each level is\n");
        w.Append("built headless from its stored rope shapes and every island's puzzle is read from the settled ropes and solved.\n");
        w.Append("Fewest moves are per playable island, in play order. Levels after the last one are generated from their number.\n\n");
        w.Append("| Level | ID | File | Islands | Ropes | Fewest moves | Total | Hardest | Note |\n");
        w.Append("|---:|---|---|---:|---|---|---:|---:|---|\n");
        foreach (var r in rows)
        {
            int hardest = 0;
            foreach (int m in r.FewestMoves) hardest = Math.Max(hardest, m);
            w.Append(CultureInfo.InvariantCulture, $"| {r.Number} | {r.LevelId} | {r.File} | {r.FewestMoves.Length} | {string.Join(", ", r.Ropes)} | {string.Join(", ", r.FewestMoves)} | {r.TotalMoves} | {hardest} | {(r.Tutorial ? "tutorial" : "")} |\n");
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
            if (cells.Length < 10 || !int.TryParse(cells[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int number)) continue;
            rows.Add(new Row(number, cells[2].Trim(), cells[3].Trim(), cells[9].Trim() == "tutorial", Numbers(cells[5]), Numbers(cells[6])));
        }
        return rows;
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
