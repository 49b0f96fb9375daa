using Knotless.Desktop.Render;
using Raylib_cs;

namespace Knotless.Desktop.Host;

/// <summary>Writes an image as a PNG file: encoded in memory, then written whole by <see cref="AtomicFile"/>, so a
/// file that cannot be written is reported once, by this game, and never left half-written.</summary>
public static unsafe class PngFile
{
    /// <summary>Writes <paramref name="image"/> to <paramref name="path"/>; null when written, else why it was not.</summary>
    public static string? TryWrite(Image image, string path)
    {
        int size = 0;
        byte* data;
        using (var type = new NativeText(".png")) data = Raylib.ExportImageToMemory(image, type.Pointer, &size);
        if (data == null || size <= 0) return "the image could not be encoded as PNG";
        try { return AtomicFile.TryWrite(path, new ReadOnlySpan<byte>(data, size)); }
        finally { Raylib.MemFree(data); }
    }
}
