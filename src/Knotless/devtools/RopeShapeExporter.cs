using System.Text.Json;

/// <summary>
/// Writes a rope-shape store back to a shape file in the format <see cref="RopeShapeFile"/> reads, so shapes captured
/// in the running game can ship: <c>{"ropePositions":[{"ropeID":"...","particlePositions":[[x,y,z],...]},...]}</c>,
/// records in store order, floats in their shortest round-trip form so a reload gives exactly the captured shapes.
/// The file is replaced atomically (written next to it, then moved over it), so a crash mid-write leaves the old file
/// whole.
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
}
