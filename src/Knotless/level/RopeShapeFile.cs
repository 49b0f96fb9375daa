using System.Globalization;
using System.Text;
using System.Text.Json;

/// <summary>Reads and writes the rope-shape file (<c>{"ropePositions":[{"ropeID":"L001-1-0","particlePositions":[[x,y,z],...]}]}</c>).
/// Records that cannot be used are dropped with a warning naming the file and the record; a rope without a record
/// starts straight.</summary>
public static class RopeShapeFile
{
    /// <summary>Loads the store at <paramref name="path"/>. A missing file gives an empty store; records with fewer than
    /// <paramref name="particleCount"/> positions, or with positions that are not three finite numbers, are skipped
    /// with a warning.</summary>
    public static RopePositionsSO Load(string path, int particleCount, List<string> warnings)
    {
        var store = new RopePositionsSO { Source = path };
        if (!File.Exists(path)) return store;
        string name = Path.GetFileName(path);
        RopeShapesFileDto? dto;
        try
        {
            dto = JsonSerializer.Deserialize(File.ReadAllText(path), ContentJsonContext.Default.RopeShapesFileDto);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            string where = ex is JsonException je ? $" at {je.Path ?? "$"}" : "";
            warnings.Add($"{name}: rope shapes not used{where}: {ex.Message.Split(" Path:")[0]}; ropes start straight.");
            return store;
        }
        var records = dto?.ropePositions;
        if (records is null)
        {
            warnings.Add($"{name}: ropePositions: missing field; ropes start straight.");
            return store;
        }
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            string rp = $"{name}: ropePositions[{i}]";
            if (r?.ropeID is null || r.particlePositions is null)
            {
                warnings.Add($"{rp}: needs ropeID and particlePositions; record ignored.");
                continue;
            }
            if (r.particlePositions.Count < particleCount)
            {
                warnings.Add($"{rp} (\"{r.ropeID}\"): {r.particlePositions.Count} positions for a rope of {particleCount} particles; record ignored, the rope starts straight.");
                continue;
            }
            var list = new List<Vec3>(r.particlePositions.Count);
            int bad = -1;
            for (int p = 0; p < r.particlePositions.Count && bad < 0; p++)
            {
                var v = r.particlePositions[p];
                if (v is null || v.Length != 3 || !float.IsFinite(v[0]) || !float.IsFinite(v[1]) || !float.IsFinite(v[2])) bad = p;
                else list.Add(new Vec3(v[0], v[1], v[2]));
            }
            if (bad >= 0)
            {
                warnings.Add($"{rp}.particlePositions[{bad}] (\"{r.ropeID}\"): expected three numbers [x, y, z]; record ignored.");
                continue;
            }
            store.StoreData(new RopeParticlePosition(r.ropeID, list));
        }
        return store;
    }

    /// <summary>Writes the store to <paramref name="path"/>, records in store order, four positions to a line so the
    /// file reads and diffs well.</summary>
    public static void Save(string path, RopePositionsSO store)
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
        File.WriteAllText(path, sb.ToString());
    }

    static string Num(float v) => Round(v).ToString("R", CultureInfo.InvariantCulture);

    static float Round(float v) => MathF.Round(v, 4);
}
