using System.Text.Json;

/// <summary>
/// Writes a rope-shape store back to a shape file in the format <see cref="RopeShapeFile"/> reads, so shapes captured
/// in the running game can ship: <c>{"ropePositions":[{"ropeID":"...","particlePositions":[[x,y,z],...]},...]}</c>,
/// records in store order, floats in their shortest round-trip form so a reload gives exactly the captured shapes.
/// The file is replaced atomically (see <see cref="AtomicFile"/>), so a crash or a full disk mid-write leaves the old
/// file whole.
/// </summary>
public static class RopeShapeExporter
{
    /// <summary>Writes <paramref name="store"/> to <paramref name="path"/>. Returns null when written, or why the file
    /// could not be written; the old file is then unchanged.</summary>
    public static string? Save(RopePositionsSO store, string path)
    {
        using var bytes = new MemoryStream();
        using (var w = new Utf8JsonWriter(bytes, new JsonWriterOptions { Indented = true }))
        {
            Write(w, store);
        }
        return AtomicFile.TryWrite(path, bytes.GetBuffer().AsSpan(0, (int)bytes.Length));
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
