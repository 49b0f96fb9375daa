using LevelDesign;

/// <summary>
/// The game's data loaded from disk: the playable levels in play order (refused files left out), the palette and
/// the rope-shape store, plus every refusal and warning as text. Loading never throws and never touches the
/// player's stored progress.
/// </summary>
public sealed class GameContent
{
    /// <summary>Name of the rope-shape file, next to the level files of a folder given with <c>--levels</c>.</summary>
    public const string RopeShapesFileName = "rope-shapes.json";
    public const string PaletteFileName = "palette.json";

    public List<LevelDesignSO> Levels { get; } = new();
    public ColorsSO Palette { get; private set; } = PaletteFile.BuiltIn();
    public RopePositionsSO RopeShapes { get; private set; } = new();
    /// <summary>One message per refused level file (or for a folder that cannot be played).</summary>
    public List<string> Errors { get; } = new();
    public List<string> Warnings { get; } = new();
    /// <summary>Rope IDs whose stored shape was refused (<see cref="RopeShapeFile.AllRefused"/> when the whole
    /// rope-shape file was unusable); such ropes start straight.</summary>
    public IReadOnlySet<string> RefusedRopeShapes { get; private set; } = new HashSet<string>();
    /// <summary>The folder the levels came from.</summary>
    public string LevelsFolder { get; private set; } = "";

    /// <summary>True when at least one level can be played.</summary>
    public bool HasLevels => Levels.Count > 0;

    /// <summary>The assets folder shipped next to the game.</summary>
    public static string ShippedAssetsFolder => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Loads the shipped palette and either the shipped levels and shapes or, with
    /// <paramref name="levelsFolder"/>, the level files of that folder with the folder's own rope-shape file when it
    /// has one. A folder without a valid level gives an error (<see cref="HasLevels"/> false).</summary>
    public static GameContent Load(string? levelsFolder = null, GameSettings? settings = null, string? assetsFolder = null)
    {
        settings ??= GameSettings.Default;
        string assets = assetsFolder ?? ShippedAssetsFolder;
        var content = new GameContent();
        string palettePath = Path.Combine(assets, PaletteFileName);
        if (File.Exists(palettePath)) content.Palette = PaletteFile.Load(palettePath, content.Warnings);
        else content.Warnings.Add($"{PaletteFileName}: not found in {assets}; using the built-in palette.");

        string folder = levelsFolder ?? Path.Combine(assets, "levels");
        string shapes = levelsFolder is null ? Path.Combine(assets, RopeShapesFileName) : Path.Combine(levelsFolder, RopeShapesFileName);
        content.LevelsFolder = folder;
        content.RopeShapes = RopeShapeFile.Load(shapes, settings.ropeParticleCount, content.Warnings, out var refusedShapes);
        content.RefusedRopeShapes = refusedShapes;
        content.LoadLevels(folder, LevelLimits.From(settings));
        return content;
    }

    void LoadLevels(string folder, LevelLimits limits)
    {
        if (!Directory.Exists(folder))
        {
            Errors.Add($"{folder}: the level folder does not exist.");
            return;
        }
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, "*.json");
            // Entries that look like level files but are not read get a word, so an author knows why they are missing.
            foreach (var entry in Directory.GetFileSystemEntries(folder))
            {
                string entryName = Path.GetFileName(entry);
                if (!entryName.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) continue;
                if (Directory.Exists(entry)) Warnings.Add($"{entryName}: a folder, not a level file; skipped.");
                else if (!entryName.EndsWith(".json", StringComparison.Ordinal)) Warnings.Add($"{entryName}: level files must end in \".json\" (lower case); skipped.");
            }
            files = Array.FindAll(files, f => !Directory.Exists(f) && f.EndsWith(".json", StringComparison.Ordinal));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Errors.Add($"{folder}: the level folder cannot be read ({ex.Message}).");
            return;
        }
        Array.Sort(files, StringComparer.Ordinal);
        var ids = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            string name = Path.GetFileName(file);
            if (name is RopeShapesFileName or PaletteFileName) continue;
            var result = LevelFileReader.ReadFile(file, limits);
            Warnings.AddRange(result.Warnings);
            if (!result.IsValid)
            {
                Errors.Add(result.Error!);
                continue;
            }
            string id = result.Level!.level.LevelID;
            if (ids.TryGetValue(id, out var other))
            {
                Errors.Add($"{name}: level refused, 1 problem:\n  level.LevelID: \"{id}\" is already the ID of {other}; rope shapes are stored by level ID, so IDs must differ");
                continue;
            }
            ids[id] = name;
            Levels.Add(result.Level);
        }
        if (Levels.Count == 0) Errors.Add($"{folder}: no valid level file (*.json) in the folder.");
    }
}
