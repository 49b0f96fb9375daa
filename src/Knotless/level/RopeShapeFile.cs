using System.Globalization;
using System.Text;
using System.Text.Json;

/// <summary>Reads and writes the rope-shape file (<c>{"ropePositions":[{"ropeID":"L001-1-0","particlePositions":[[x,y,z],...]}]}</c>).
/// Records that cannot be used are dropped one by one with a warning naming the file, the record and its rope ID;
/// the other records are kept. A rope without a record starts straight.</summary>
public static class RopeShapeFile
{
    /// <summary>Largest rope-shape file accepted, in bytes.</summary>
    public const int MaxFileBytes = 16 << 20;
    /// <summary>Largest distance of a stored position from the origin along any axis, in world units; a record
    /// beyond it is taken for garbage (the game's levels lie within a few hundred units).</summary>
    public const float MaxCoordinate = 10_000f;

    /// <summary>Loads the store at <paramref name="path"/>. A missing file gives an empty store; records without a
    /// rope ID, with other than <paramref name="particleCount"/> positions, with positions that are not three finite
    /// numbers within <see cref="MaxCoordinate"/>, or with every position the same (an all-zero record) are
    /// skipped with a warning.</summary>
    public static RopePositionsSO Load(string path, int particleCount, List<string> warnings) =>
        Load(path, particleCount, warnings, out _);

    /// <summary>As <see cref="Load(string, int, List{string})"/>; <paramref name="refused"/> tells which rope IDs
    /// had a record that was refused, and holds "*" when the whole file was unusable.</summary>
    public static RopePositionsSO Load(string path, int particleCount, List<string> warnings, out HashSet<string> refused)
    {
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            refused = new HashSet<string>(StringComparer.Ordinal);
            return new RopePositionsSO { Source = path };
        }
        string? why = BoundedFile.TryRead(path, MaxFileBytes, out var bytes);
        return Read(path, why is null ? bytes : null, why, particleCount, warnings, out refused);
    }

    /// <summary>Reads a rope-shape store from the bytes of a file named <paramref name="path"/> (as
    /// <see cref="Load(string, int, List{string}, out HashSet{string})"/> does once the file is read). Never throws.</summary>
    public static RopePositionsSO Read(string path, byte[] bytes, int particleCount, List<string> warnings, out HashSet<string> refused) =>
        Read(path, bytes, null, particleCount, warnings, out refused);

    static RopePositionsSO Read(string path, byte[]? bytes, string? why, int particleCount, List<string> warnings, out HashSet<string> refused)
    {
        var store = new RopePositionsSO { Source = path };
        refused = new HashSet<string>(StringComparer.Ordinal);
        string name = Path.GetFileName(path);
        string text = "";
        if (why is null) why = LevelFileReader.DecodeText(bytes!, out text);
        if (why is not null)
        {
            warnings.Add($"{name}: rope shapes not used: {why}; ropes start straight.");
            refused.Add(AllRefused);
            return store;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
        }
        catch (JsonException ex)
        {
            string where = ex.LineNumber is long line ? $" (line {line + 1})" : "";
            warnings.Add($"{name}: rope shapes not used: not valid JSON{where}: {ex.Message.Split(" Path:")[0].Split(" LineNumber:")[0]}; ropes start straight.");
            refused.Add(AllRefused);
            return store;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !TryGetField(root, "ropePositions", out var records) || records.ValueKind != JsonValueKind.Array)
            {
                warnings.Add($"{name}: ropePositions: missing field or not a list; ropes start straight.");
                refused.Add(AllRefused);
                return store;
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            int i = 0;
            foreach (var record in records.EnumerateArray())
            {
                string rp = $"{name}: ropePositions[{i++}]";
                var shape = ReadRecord(record, particleCount, out string? id, out string? problem);
                if (shape is null)
                {
                    int bar = problem!.IndexOf('|');
                    string field = bar < 0 ? "" : problem[..bar];
                    string what = bar < 0 ? problem : problem[(bar + 1)..];
                    warnings.Add(id is null ? $"{rp}{field}: {what}; record ignored." : $"{rp}{field} (\"{id}\"): {what}; record ignored, the rope starts straight.");
                    if (id is not null) refused.Add(id);
                    continue;
                }
                if (!seen.Add(shape.ropeID)) warnings.Add($"{rp} (\"{shape.ropeID}\"): a second record for this rope; the later one is used.");
                refused.Remove(shape.ropeID);
                store.StoreData(shape);
            }
        }
        return store;
    }

    /// <summary>Finds a field by name skipping names that are not valid text (a lone surrogate escape cannot be
    /// compared, and would throw).</summary>
    static bool TryGetField(JsonElement o, string name, out JsonElement value)
    {
        foreach (var p in o.EnumerateObject())
        {
            bool match;
            try { match = p.NameEquals(name); }
            catch (InvalidOperationException) { continue; }
            if (match) { value = p.Value; return true; }
        }
        value = default;
        return false;
    }

    /// <summary>The rope ID that stands for "the whole file was refused" in the refused set.</summary>
    public const string AllRefused = "*";

    static RopeParticlePosition? ReadRecord(JsonElement record, int particleCount, out string? id, out string? problem)
    {
        id = null;
        problem = null;
        if (record.ValueKind != JsonValueKind.Object) { problem = "|expected an object"; return null; }
        JsonElement positions = default;
        bool hasPositions = false;
        foreach (var p in record.EnumerateObject())
        {
            string field;
            try { field = p.Name; }
            catch (InvalidOperationException) { problem = "|a field name is not valid text"; return null; }
            if (field == "ropeID")
            {
                if (p.Value.ValueKind != JsonValueKind.String) { problem = ".ropeID|expected text"; return null; }
                try { id = p.Value.GetString(); }
                catch (InvalidOperationException) { problem = ".ropeID|the text is not valid (a lone surrogate escape)"; return null; }
                if (id!.Length > LevelFileReader.MaxIdLength) { id = null; problem = $".ropeID|longer than the {LevelFileReader.MaxIdLength} characters an ID may have"; return null; }
            }
            else if (field == "particlePositions") { positions = p.Value; hasPositions = true; }
            else { problem = $".{(field.Length <= 40 ? field : field[..40] + "...")}|unknown field (expected ropeID, particlePositions)"; }
        }
        if (id is null) { problem ??= ".ropeID|missing field"; return null; }
        if (problem is not null) return null;
        if (!hasPositions) { problem = ".particlePositions|missing field"; return null; }
        if (positions.ValueKind != JsonValueKind.Array) { problem = ".particlePositions|expected a list of [x, y, z]"; return null; }
        int count = positions.GetArrayLength();
        if (count != particleCount) { problem = $"{count} positions for a rope of {particleCount} particles"; return null; }
        var list = new List<Vec3>(count);
        int k = 0;
        bool allSame = true;
        Span<float> xyz = stackalloc float[3];
        foreach (var v in positions.EnumerateArray())
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) { problem = $".particlePositions[{k}]|expected three numbers [x, y, z]"; return null; }
            int c = 0;
            foreach (var n in v.EnumerateArray())
            {
                // A number beyond the float range (1e39) reads as infinity and is refused with the others.
                if (n.ValueKind != JsonValueKind.Number || !n.TryGetSingle(out float f) || !float.IsFinite(f))
                { problem = $".particlePositions[{k}][{c}]|expected a finite number, found {Shorten(n.GetRawText())}"; return null; }
                if (MathF.Abs(f) > MaxCoordinate)
                { problem = $".particlePositions[{k}][{c}]|{f.ToString("R", CultureInfo.InvariantCulture)} lies beyond the {MaxCoordinate.ToString(CultureInfo.InvariantCulture)} units a level reaches"; return null; }
                xyz[c++] = f;
            }
            var point = new Vec3(xyz[0], xyz[1], xyz[2]);
            if (list.Count > 0 && point != list[0]) allSame = false;
            list.Add(point);
            k++;
        }
        if (allSame) { problem = ".particlePositions|every position is the same point (an empty or all-zero record)"; return null; }
        return new RopeParticlePosition(id, list);
    }

    static string Shorten(string s) => s.Length <= 24 ? s : s[..24] + "...";

    /// <summary>Writes the store to <paramref name="path"/>, records in store order, four positions to a line so the
    /// file reads and diffs well; the file is replaced whole (see <see cref="AtomicFile"/>). Returns null when written,
    /// or why it was not (the old file is then unchanged).</summary>
    public static string? Save(string path, RopePositionsSO store) => AtomicFile.TryWriteText(path, Text(store));

    /// <summary>The text <see cref="Save"/> writes for <paramref name="store"/>: positions rounded to four decimals,
    /// as a later read gives them back.</summary>
    public static string Text(RopePositionsSO store)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"ropePositions\": [");
        for (int r = 0; r < store.ropePositions.Count; r++)
        {
            var rec = store.ropePositions[r];
            sb.Append(r == 0 ? "\n" : ",\n");
            sb.Append("    { \"ropeID\": ").Append(JsonSerializer.Serialize(rec.ropeID, ContentJsonContext.Default.String)).Append(", \"particlePositions\": [");
            var pts = rec.particlePositions;
            for (int i = 0; i < pts.Count; i++)
            {
                sb.Append(i == 0 ? "\n      " : i % 4 == 0 ? ",\n      " : ", ");
                sb.Append('[').Append(Num(pts[i].X)).Append(", ").Append(Num(pts[i].Y)).Append(", ").Append(Num(pts[i].Z)).Append(']');
            }
            sb.Append(" ] }");
        }
        sb.Append("\n  ]\n}\n");
        return sb.ToString();
    }

    static string Num(float v) => Round(v).ToString("R", CultureInfo.InvariantCulture);

    static float Round(float v) => MathF.Round(v, 4);
}
