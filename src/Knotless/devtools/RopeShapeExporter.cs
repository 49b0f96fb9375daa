using System.Globalization;
using System.Text.Json;

/// <summary>
/// Writes a rope-shape store back to its shape file, so shapes captured in the running game can ship:
/// <c>{"ropePositions":[{"ropeID":"...","particlePositions":[[x,y,z],...]},...]}</c>, records in store order, floats in
/// their shortest round-trip form. The file is replaced atomically (written next to it, then moved over it), so a
/// crash mid-write leaves the old file whole.
/// </summary>
public static class RopeShapeExporter
{
    /// <summary>Writes <paramref name="store"/> to <paramref name="path"/>. Throws IOException or
    /// UnauthorizedAccessException when the file cannot be written; the old file is then unchanged.</summary>
    public static void Save(RopePositionsSO store, string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = full + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    Write(w, store);
                }
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    static void Write(Utf8JsonWriter w, RopePositionsSO store)
    {
        w.WriteStartObject();
        w.WriteStartArray("ropePositions");
        foreach (var rec in store.ropePositions)
        {
            w.WriteStartObject();
            w.WriteString("ropeID", rec.ropeID);
            w.WriteStartArray("particlePositions");
            foreach (var p in rec.particlePositions)
            {
                // One point per line keeps the file readable and diffs small.
                w.WriteStartArray();
                w.WriteNumberValue(p.X);
                w.WriteNumberValue(p.Y);
                w.WriteNumberValue(p.Z);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>Reads a shape file written by <see cref="Save"/>. Throws InvalidDataException naming the file and the
    /// record for malformed content.</summary>
    public static RopePositionsSO Load(string path)
    {
        var store = new RopePositionsSO { Source = path };
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        if (!doc.RootElement.TryGetProperty("ropePositions", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"{path}: missing array 'ropePositions'");
        int index = 0;
        foreach (var rec in list.EnumerateArray())
        {
            string where = string.Create(CultureInfo.InvariantCulture, $"{path}: ropePositions[{index}]");
            if (!rec.TryGetProperty("ropeID", out var id) || id.ValueKind != JsonValueKind.String)
                throw new InvalidDataException(where + ": missing string 'ropeID'");
            if (!rec.TryGetProperty("particlePositions", out var pts) || pts.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException(where + ": missing array 'particlePositions'");
            var positions = new List<Vec3>(pts.GetArrayLength());
            foreach (var p in pts.EnumerateArray())
            {
                if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 3)
                    throw new InvalidDataException(where + ": each particle position must be [x, y, z]");
                positions.Add(new Vec3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle()));
            }
            store.ropePositions.Add(new RopeParticlePosition(id.GetString()!, positions));
            index++;
        }
        return store;
    }
}
