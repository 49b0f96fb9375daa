using System.Text.Json;
using Knotless.Engine;

/// <summary>Reads the palette file (<c>{"MyColors":[{"colorTag":"Color1","color":"#RRGGBB"}, ...]}</c>). A file that
/// cannot be used gives a warning and the built-in palette, so the game always has five colours. A palette written
/// when there were four colours (no Color5 entry) keeps its four and takes the built-in fifth.</summary>
public static class PaletteFile
{
    /// <summary>The built-in palette: five colours that stay apart for colour-blind players (vermillion, blue,
    /// yellow, reddish purple, bluish green), each also told by its own emblem.</summary>
    public static ColorsSO BuiltIn()
    {
        var p = new ColorsSO { Source = "built-in palette" };
        p.MyColors.Add(new MyColor(CustomEnums.COLORTAGS.Color1, Hex("#D55E00")));
        p.MyColors.Add(new MyColor(CustomEnums.COLORTAGS.Color2, Hex("#0072B2")));
        p.MyColors.Add(new MyColor(CustomEnums.COLORTAGS.Color3, Hex("#F0E442")));
        p.MyColors.Add(new MyColor(CustomEnums.COLORTAGS.Color4, Hex("#CC79A7")));
        p.MyColors.Add(new MyColor(CustomEnums.COLORTAGS.Color5, Hex(FifthColourHex)));
        return p;
    }

    /// <summary>The built-in fifth colour, bluish green: apart from the other four in every common colour blindness.</summary>
    public const string FifthColourHex = "#009E73";

    static Rgba Hex(string s)
    {
        Rgba.TryParseHex(s, out var c);
        return c;
    }

    /// <summary>Largest palette file accepted, in bytes.</summary>
    public const int MaxFileBytes = 64 << 10;

    static string Shorten(string? s) => s is null ? "" : s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>Loads the palette at <paramref name="path"/>; on any problem adds a warning and returns the built-in one.</summary>
    public static ColorsSO Load(string path, List<string> warnings)
    {
        string? why = BoundedFile.TryRead(path, MaxFileBytes, out var bytes);
        return Read(path, why is null ? bytes : null, why, warnings);
    }

    /// <summary>Reads a palette from the bytes of a file named <paramref name="path"/>; on any problem adds a warning
    /// and returns the built-in palette. Never throws.</summary>
    public static ColorsSO Read(string path, byte[] bytes, List<string> warnings) => Read(path, bytes, null, warnings);

    static ColorsSO Read(string path, byte[]? bytes, string? why, List<string> warnings)
    {
        string name = Path.GetFileName(path);
        string text = "";
        if (why is null) why = LevelFileReader.DecodeText(bytes!, out text);
        if (why is not null)
        {
            warnings.Add($"{name}: palette not used: {why}; using the built-in palette.");
            return BuiltIn();
        }
        PaletteFileDto? dto;
        try
        {
            dto = JsonSerializer.Deserialize(text, ContentJsonContext.Default.PaletteFileDto);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // A lone surrogate escape ("\ud800") cannot become a string and is reported by the reader as an
            // invalid operation rather than as bad JSON.
            string where = ex is JsonException je ? $" at {je.Path ?? "$"}" : "";
            warnings.Add($"{name}: palette not used{where}: {ex.Message.Split(" Path:")[0]}; using the built-in palette.");
            return BuiltIn();
        }
        var problems = new List<string>();
        var palette = new ColorsSO { Source = path };
        var entries = dto?.MyColors;
        if (entries is null) problems.Add("MyColors: missing field");
        else
        {
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e is null) { problems.Add($"MyColors[{i}]: expected an object"); continue; }
                bool tagOk = LevelFileReader.TryParseTag(e.colorTag, out var tag);
                bool colorOk = Rgba.TryParseHex(e.color, out var color);
                if (!tagOk) problems.Add($"MyColors[{i}].colorTag: unknown colour tag \"{Shorten(e.colorTag)}\" (expected Color1 to Color5)");
                if (!colorOk) problems.Add($"MyColors[{i}].color: expected \"#RRGGBB\" or \"#RRGGBBAA\", found \"{Shorten(e.color)}\"");
                if (tagOk && colorOk) palette.MyColors.Add(new MyColor(tag, color));
            }
            for (int t = 0; t < 4; t++)
                if (!palette.MyColors.Any(c => (int)c.colorTag == t))
                    problems.Add($"MyColors: no entry for Color{t + 1}");
            // Palettes of four colours came before the fifth: they keep their meaning and take the built-in fifth.
            if (problems.Count == 0 && !palette.MyColors.Any(c => c.colorTag == CustomEnums.COLORTAGS.Color5))
                palette.MyColors.Add(new MyColor(CustomEnums.COLORTAGS.Color5, Hex(FifthColourHex)));
        }
        if (problems.Count > 0)
        {
            warnings.Add($"{name}: palette not used ({string.Join("; ", problems)}); using the built-in palette.");
            return BuiltIn();
        }
        return palette;
    }
}
