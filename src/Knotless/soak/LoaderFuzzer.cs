using System.Globalization;
using System.Text;
using Knotless.Engine;

namespace Knotless.Soak;

/// <summary>The data files a fuzz run feeds to their loaders.</summary>
public enum FuzzTarget { Level, RopeShapes, Palette, Settings }

/// <summary>
/// Feeds mutated data files to the game's loaders: the level reader, the rope-shape file, the palette file and the
/// settings store's parser. Inputs start from a valid file of each kind and get one to six random edits: bytes
/// flipped, set, deleted or repeated, JSON tokens inserted (lone surrogate escapes, numbers beyond the float range,
/// brackets, quotes, huge whole numbers), numbers swapped for odd ones, the text cut short. A fault is an exception
/// out of a loader, or a refusal or warning that does not start with the file's name followed by a field or a
/// reason. The same seed gives the same inputs.
/// </summary>
public static class LoaderFuzzer
{
    /// <summary>Name the fuzzed files carry in messages.</summary>
    public const string FileName = "fuzz.json";

    static readonly string[] Tokens =
    {
        "\"\\ud800\"", "\\ud800", "\\udc00", "\"\\ud83d\\ude00\"", "1e39", "-1e39", "1e400", "NaN", "Infinity", "-0", "2147483648",
        "-2147483649", "99999999999999999999", "0.5", "-1", "null", "true", "false", "[", "]", "{", "}", ",", ":", "\"",
        "\"\"", "[]", "{}", "\"Color1\"", "\"Color9\"", "\"#FFFFFF\"", "\"#GG0000\"", "\"ropes\"", "\"meeples\"", "\"islands\"",
        "\"ropeID\"", "\"particlePositions\"", "[0,0,0]", "[1,2]", "\u00e9", "\u0000", "/*", "*/", "//", "\\", "\\u0000",
    };

    /// <summary>A valid file of the kind, the start of every input.</summary>
    public static byte[] SeedFile(FuzzTarget target) => Encoding.UTF8.GetBytes(target switch
    {
        FuzzTarget.Level => """
            { "level": { "LevelID": "F1", "isTutorialLevel": false, "tutorialStartAnchor": 0, "tutorialEndAnchor": 0,
              "groundColor": "#7BC96F", "bottomColor": "#8A5A3C80",
              "islands": [
                { "ropes": [], "meeples": [ { "colorTag": "Color1" }, { "colorTag": "Color2", "currentIsland": null } ], "destinations": [] },
                { "ropes": [ { "color": "Color1", "startHandle": 0, "endHandle": 1, "id": "a" },
                             { "color": "Color2", "startHandle": 1, "endHandle": 0 } ], "meeples": [] } ] } }
            """,
        FuzzTarget.RopeShapes => ShapesSeed(),
        FuzzTarget.Palette => """
            { "MyColors": [ { "colorTag": "Color1", "color": "#D55E00" }, { "colorTag": "Color2", "color": "#0072B2" },
                            { "colorTag": "Color3", "color": "#F0E442" }, { "colorTag": "Color4", "color": "#CC79A7" } ] }
            """,
        _ => """{ "playerCurrentLevel": 3, "playerCoins": 75, "highScore1": 37, "levelStars1": 2, "soundOn": 1 }""",
    });

    static string ShapesSeed()
    {
        var sb = new StringBuilder("{ \"ropePositions\": [");
        for (int r = 0; r < 2; r++)
        {
            sb.Append(r == 0 ? "" : ",").Append("{ \"ropeID\": \"F1-1-").Append(r).Append("\", \"particlePositions\": [");
            for (int i = 0; i < ParticleCount; i++)
                sb.Append(i == 0 ? "" : ", ").Append(string.Create(CultureInfo.InvariantCulture, $"[{r + i * 0.1f}, 0.4, {5 + i * 0.7f}]"));
            sb.Append("] }");
        }
        return sb.Append("] }").ToString();
    }

    /// <summary>Particles per rope the rope-shape loader is asked for.</summary>
    public const int ParticleCount = 32;

    /// <summary>One to six random edits of <paramref name="input"/>. Half the time only values are swapped (a number
    /// for an odd one, a text for odd text), so the file stays well-formed JSON and reaches the loader's own checks.</summary>
    public static byte[] Mutate(byte[] input, GameRandom random)
    {
        var bytes = new List<byte>(input);
        int edits = random.Range(1, 7);
        if (random.Range(0, 2) == 0)
        {
            for (int e = 0; e < edits; e++)
            {
                int at = random.Range(0, bytes.Count + 1);
                if (random.Range(0, 2) == 0) ReplaceNumber(bytes, at, random); else ReplaceText(bytes, at, random);
            }
            return bytes.ToArray();
        }
        for (int e = 0; e < edits; e++)
        {
            int at = random.Range(0, bytes.Count + 1);
            switch (random.Range(0, 8))
            {
                case 0 when bytes.Count > 0: bytes[Math.Min(at, bytes.Count - 1)] ^= (byte)(1 << random.Range(0, 8)); break;
                case 1 when bytes.Count > 0: bytes[Math.Min(at, bytes.Count - 1)] = (byte)random.Range(0, 256); break;
                case 2 when bytes.Count > 0:
                    {
                        int n = Math.Min(random.Range(1, 16), bytes.Count - Math.Min(at, bytes.Count - 1));
                        bytes.RemoveRange(Math.Min(at, bytes.Count - 1), n);
                        break;
                    }
                case 3 when bytes.Count > 0:
                    {
                        int from = Math.Min(at, bytes.Count - 1);
                        int n = Math.Min(random.Range(1, 64), bytes.Count - from);
                        bytes.InsertRange(random.Range(0, bytes.Count + 1), bytes.GetRange(from, n));
                        break;
                    }
                case 4:
                case 5:
                    bytes.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[random.Range(0, Tokens.Length)]));
                    break;
                case 6: ReplaceNumber(bytes, at, random); break;
                default:
                    if (random.Range(0, 4) == 0 && bytes.Count > 0) bytes.RemoveRange(at == bytes.Count ? at - 1 : at, bytes.Count - (at == bytes.Count ? at - 1 : at));
                    break;
            }
        }
        return bytes.ToArray();
    }

    static readonly string[] OddTexts =
    {
        "\\ud800", "x\\udc00y", "Color9", "color1", "", "#12345", "#GGGGGG", "#FFFFFFFFFF", "F1-1-0", "F1-1-1", "\\u0000",
        "ropes", "meeples", "null", "Color1", "Color4", "\u00e9\u00e9", "a very long name that goes on and on and on and on and on and on and on",
    };

    /// <summary>Replaces the content of the text value (or field name) at or after <paramref name="at"/>.</summary>
    static void ReplaceText(List<byte> bytes, int at, GameRandom random)
    {
        int open = at;
        while (open < bytes.Count && bytes[open] != '"') open++;
        if (open >= bytes.Count) return;
        int close = open + 1;
        while (close < bytes.Count && bytes[close] != '"') close++;
        if (close >= bytes.Count) return;
        bytes.RemoveRange(open + 1, close - open - 1);
        bytes.InsertRange(open + 1, Encoding.UTF8.GetBytes(OddTexts[random.Range(0, OddTexts.Length)]));
    }

    static void ReplaceNumber(List<byte> bytes, int at, GameRandom random)
    {
        int i = at;
        while (i < bytes.Count && !(bytes[i] >= '0' && bytes[i] <= '9')) i++;
        if (i >= bytes.Count) return;
        int end = i;
        while (end < bytes.Count && ((bytes[end] >= '0' && bytes[end] <= '9') || bytes[end] == '.' || bytes[end] == 'e' || bytes[end] == '-')) end++;
        string[] odd = { "1e39", "-1e39", "2147483648", "-5", "0", "999999", "3.5", "1e-45", "4", "5", "100000" };
        bytes.RemoveRange(i, end - i);
        bytes.InsertRange(i, Encoding.ASCII.GetBytes(odd[random.Range(0, odd.Length)]));
    }

    /// <summary>Runs the loader of <paramref name="target"/> on <paramref name="input"/>; returns the fault, or null
    /// when it refused or accepted the input as it should.</summary>
    public static string? Check(FuzzTarget target, byte[] input) => Check(target, input, out _);

    /// <summary>As <see cref="Check(FuzzTarget, byte[])"/>; <paramref name="accepted"/> tells whether the loader took
    /// the input (in part, for the rope shapes and settings) rather than refusing it whole.</summary>
    public static string? Check(FuzzTarget target, byte[] input, out bool accepted)
    {
        accepted = false;
        try
        {
            switch (target)
            {
                case FuzzTarget.Level:
                    {
                        if (LevelFileReader.DecodeText(input, out string text) is not null) return null;
                        var result = LevelFileReader.Read(FileName, text, Limits);
                        accepted = result.IsValid;
                        if (!result.IsValid && !Names(result.Error)) return "a refusal that does not name the file and field: " + Short(result.Error);
                        if (!result.IsValid && result.Error!.Length > MaxRefusalChars) return $"a refusal of {result.Error.Length} characters";
                        if (result.IsValid && Oversized(result.Level!.level) is { } big) return "accepted " + big;
                        foreach (var w in result.Warnings) if (!Names(w)) return "a warning that does not name the file: " + Short(w);
                        return null;
                    }
                case FuzzTarget.RopeShapes:
                    {
                        var warnings = new List<string>();
                        var store = RopeShapeFile.Read(FileName, input, ParticleCount, warnings, out _);
                        accepted = store.ropePositions.Count > 0;
                        foreach (var w in warnings) if (!Names(w)) return "a warning that does not name the file: " + Short(w);
                        foreach (var r in store.ropePositions)
                        {
                            if (r.particlePositions.Count != ParticleCount) return $"record '{r.ropeID}' kept with {r.particlePositions.Count} positions";
                            foreach (var p in r.particlePositions)
                                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || MathF.Abs(p.X) > RopeShapeFile.MaxCoordinate || MathF.Abs(p.Y) > RopeShapeFile.MaxCoordinate || MathF.Abs(p.Z) > RopeShapeFile.MaxCoordinate)
                                    return $"record '{r.ropeID}' kept with the position {p}";
                        }
                        return null;
                    }
                case FuzzTarget.Palette:
                    {
                        var warnings = new List<string>();
                        var palette = PaletteFile.Read(FileName, input, warnings);
                        accepted = warnings.Count == 0;
                        foreach (var w in warnings) if (!Names(w)) return "a warning that does not name the file: " + Short(w);
                        if (palette.MyColors.Count < 4) return $"a palette of {palette.MyColors.Count} colours was accepted";
                        return null;
                    }
                default:
                    {
                        var values = new Dictionary<string, int>(StringComparer.Ordinal);
                        var bad = new List<string>();
                        string? error = FileSettingsStore.Parse(input, values, bad);
                        accepted = error is null;
                        if (error is not null && error.Length == 0) return "a refusal without a reason";
                        if (error is not null && IsJsonObject(input)) return "readable settings refused: " + Short(error);
                        foreach (var b in bad) if (b.Length == 0) return "a dropped field without a name";
                        return null;
                    }
            }
        }
        catch (Exception ex)
        {
            return $"{ex.GetType().Name}: {ex.Message}";
        }
    }

    static readonly LevelLimits Limits = LevelLimits.From(GameSettings.Default);

    /// <summary>Longest refusal a level file may earn, in characters (the problems listed are capped).</summary>
    public const int MaxRefusalChars = 16 * 1024;

    static string? Oversized(LevelDesign.Level level)
    {
        if (level.LevelID.Length > LevelFileReader.MaxIdLength) return $"a level ID of {level.LevelID.Length} characters";
        foreach (var island in level.islands)
            if (island.ropes.Count > Limits.RopesPerIsland) return $"an island of {island.ropes.Count} ropes";
        return null;
    }

    /// <summary>True when the bytes, after an optional UTF-8 byte-order mark, are a JSON object a reader accepts.</summary>
    static bool IsJsonObject(byte[] bytes)
    {
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(bytes.AsMemory(start));
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object;
        }
        catch (System.Text.Json.JsonException) { return false; }
    }

    static bool Names(string? message) => message is not null && message.StartsWith(FileName + ":", StringComparison.Ordinal) && message.Length > FileName.Length + 3;

    static string Short(string? s) => s is null ? "(none)" : s.Length <= 200 ? s : s[..200] + "...";

    /// <summary>The outcome of one fuzz run of a loader: inputs fed, inputs the loader took (whole or in part),
    /// inputs it refused as it should, and faults.</summary>
    public sealed record Report(FuzzTarget Target, long Inputs, long Accepted, long Refused, int Faults);

    /// <summary>Feeds <paramref name="inputs"/> mutated files to the loader of <paramref name="target"/>; every
    /// fault-finding input goes to <paramref name="onFault"/> with its fault. Half of the inputs mutate the valid
    /// file, the other half mutate an earlier input again, so edits pile up.</summary>
    public static Report Run(FuzzTarget target, long inputs, ulong seed, Action<byte[], string>? onFault = null)
    {
        var random = new GameRandom(seed * 31 + (ulong)target + 1);
        var start = SeedFile(target);
        var current = start;
        long accepted = 0, refused = 0;
        int faults = 0;
        for (long i = 0; i < inputs; i++)
        {
            var input = Mutate(random.Range(0, 2) == 0 ? start : current, random);
            current = input.Length < 1 << 16 ? input : start;
            var fault = Check(target, input, out bool took);
            if (fault is null)
            {
                if (took) accepted++; else refused++;
                continue;
            }
            faults++;
            onFault?.Invoke(input, fault);
        }
        return new Report(target, inputs, accepted, refused, faults);
    }
}
