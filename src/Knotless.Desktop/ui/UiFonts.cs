using Raylib_cs;

namespace Knotless.Desktop.UI;

/// <summary>
/// The TTF font of the user interface (DejaVu Sans Bold from the system's fonts), rasterised at every pixel size
/// that is asked for so glyphs are drawn 1:1 and stay crisp at any window size. Falls back to Raylib's built-in
/// font when the TTF file is missing. Sizes are kept until <see cref="Unload"/> (the oldest ones go when too many
/// sizes pile up after many window resizes).
/// </summary>
public sealed class UiFonts
{
    public const string DefaultPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    const int MaxSizes = 48;

    readonly Dictionary<int, Font> _fonts = new();
    readonly Queue<int> _order = new();
    string? _path;

    /// <summary>True when the TTF font was found; false means the built-in font is used.</summary>
    public bool HasTrueType => _path is not null;

    /// <summary>Looks for the font file (call after the window exists).</summary>
    public void Load(string? path = null)
    {
        string p = path ?? Environment.GetEnvironmentVariable("KNOTLESS_UI_FONT") ?? DefaultPath;
        _path = File.Exists(p) ? p : null;
        if (_path is null) Console.Error.WriteLine($"Knotless: UI font '{p}' not found; using the built-in font.");
    }

    /// <summary>The font rasterised at <paramref name="pixelSize"/> (at least 6 px).</summary>
    public Font Get(int pixelSize)
    {
        if (_path is null) return Raylib.GetFontDefault();
        pixelSize = Math.Clamp(pixelSize, 6, 400);
        if (_fonts.TryGetValue(pixelSize, out var f)) return f;
        if (_fonts.Count >= MaxSizes && _order.Count > 0)
        {
            int old = _order.Dequeue();
            if (_fonts.Remove(old, out var gone)) Raylib.UnloadFont(gone);
        }
        f = Raylib.LoadFontEx(_path, pixelSize, null, 0);
        if (f.Texture.Id == 0) f = Raylib.GetFontDefault();
        else Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _fonts[pixelSize] = f;
        _order.Enqueue(pixelSize);
        return f;
    }

    /// <summary>Spacing between glyphs for a font of that size (the built-in font needs some).</summary>
    public float Spacing(int pixelSize) => _path is null ? MathF.Max(1f, pixelSize / 10f) : 0f;

    public void Unload()
    {
        foreach (var f in _fonts.Values) if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        _fonts.Clear();
        _order.Clear();
    }
}
