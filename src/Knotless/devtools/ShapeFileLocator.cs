/// <summary>
/// Finds the rope-shape files a capture writes. Shapes loaded from the game's shipped assets belong in the source
/// tree's assets folder (the build copies them next to the game, where they would be overwritten), so when the game
/// runs from a build inside a source tree the source file is written as well as the loaded copy. Shapes loaded from
/// any other folder (a --levels folder) are written back to that file only.
/// </summary>
public static class ShapeFileLocator
{
    /// <summary>Folder of the game's assets inside a source tree, relative to the tree's root.</summary>
    public static readonly string SourceAssets = Path.Combine("src", "Knotless", "assets");
    const string SolutionFile = "Knotless.slnx";

    /// <summary>The files to write for a store loaded from <paramref name="source"/>: the source tree's file first
    /// when there is one, then <paramref name="source"/> itself. Empty when the store has no file.</summary>
    public static List<string> Targets(string source, string baseDirectory)
    {
        var list = new List<string>(2);
        if (string.IsNullOrEmpty(source)) return list;
        string full = Path.GetFullPath(source);
        string shipped = Path.GetFullPath(Path.Combine(baseDirectory, "assets"));
        if (IsInside(full, shipped) && FindSourceTree(baseDirectory) is { } root)
        {
            string inTree = Path.Combine(root, SourceAssets, Path.GetRelativePath(shipped, full));
            if (!string.Equals(inTree, full, StringComparison.Ordinal)) list.Add(inTree);
        }
        list.Add(full);
        return list;
    }

    /// <summary>The nearest folder at or above <paramref name="start"/> that holds the solution file and the game's
    /// assets folder, or null.</summary>
    public static string? FindSourceTree(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, SolutionFile)) && Directory.Exists(Path.Combine(dir.FullName, SourceAssets)))
                return dir.FullName;
        }
        return null;
    }

    static bool IsInside(string path, string folder)
    {
        string rel = Path.GetRelativePath(folder, path);
        return !rel.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(rel);
    }
}
