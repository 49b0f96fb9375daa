using Raylib_cs;

namespace Knotless.Desktop.UI;

/// <summary>
/// The TTF font of the user interface (DejaVu Sans Bold from the system's fonts, or the file named by
/// <c>KNOTLESS_UI_FONT</c>), read once and rasterised at every pixel size that is asked for so glyphs are drawn 1:1
/// and stay crisp at any window size. Falls back to Raylib's built-in font, with one line, when the file is missing
/// or refused (see <see cref="BoundedFile"/>: a regular file of at most <see cref="MaxFileBytes"/>). Sizes are kept
/// until <see cref="Unload"/> (the oldest ones go when too many sizes pile up after many window resizes).
/// </summary>
public sealed unsafe class UiFonts
{
    public const string DefaultPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    /// <summary>Largest font file read, in bytes; fonts of every script together stay far below it.</summary>
    public const int MaxFileBytes = 32 << 20;
    const int MaxSizes = 48;

    readonly Dictionary<int, Font> _fonts = new();
    readonly Queue<int> _order = new();
    byte[]? _file;

    /// <summary>True when the TTF font was read; false means the built-in font is used.</summary>
    public bool HasTrueType => _file is not null;

    /// <summary>Reads the font file (call after the window exists).</summary>
    public void Load(string? path = null)
    {
        string p = path ?? Environment.GetEnvironmentVariable("KNOTLESS_UI_FONT") ?? DefaultPath;
        _file = null;
        if (BoundedFile.TryRead(p, MaxFileBytes, out var bytes) is { } why)
            Console.Error.WriteLine($"Knotless: UI font '{p}': {why}; using the built-in font.");
        else _file = bytes;
    }

    /// <summary>The font rasterised at <paramref name="pixelSize"/> (at least 6 px).</summary>
    public Font Get(int pixelSize)
    {
        if (_file is null) return Raylib.GetFontDefault();
        pixelSize = Math.Clamp(pixelSize, 6, 400);
        if (_fonts.TryGetValue(pixelSize, out var f)) return f;
        if (_fonts.Count >= MaxSizes && _order.Count > 0)
        {
            int old = _order.Dequeue();
            if (_fonts.Remove(old, out var gone)) Raylib.UnloadFont(gone);
        }
        fixed (byte* data = _file)
        {
            using var type = new Render.NativeText(".ttf");
            f = Raylib.LoadFontFromMemory(type.Pointer, data, _file.Length, pixelSize, null, 0);
        }
        if (f.Texture.Id == 0) f = Raylib.GetFontDefault();
        else Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _fonts[pixelSize] = f;
        _order.Enqueue(pixelSize);
        return f;
    }

    /// <summary>Spacing between glyphs for a font of that size (the built-in font needs some).</summary>
    public float Spacing(int pixelSize) => _file is null ? MathF.Max(1f, pixelSize / 10f) : 0f;

    public void Unload()
    {
        foreach (var f in _fonts.Values) if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        _fonts.Clear();
        _order.Clear();
    }
}
