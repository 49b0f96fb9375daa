using System.Text.RegularExpressions;

namespace Knotless.Tests.Robust;

/// <summary>
/// Every file the game and its tools read goes through <see cref="BoundedFile.TryRead"/> (regular files only, a hard
/// byte limit) and every file they write through <see cref="AtomicFile.TryWrite"/> (whole or not at all, never
/// throwing). This scan of the sources lists each place that opens, reads, writes, moves or copies a file by
/// another way, so a new one cannot bypass them unseen: it must be listed below with the reason it may.
/// </summary>
public sealed partial class FileAccessSitesTests
{
    /// <summary>The places allowed their own file access: file (under <c>src</c>), the call, how many times, and why.</summary>
    static readonly (string File, string Call, int Count, string Why)[] Allowed =
    [
        ("Knotless/platform/BoundedFile.cs", "new FileStream", 1, "the bounded reader itself"),
        ("Knotless/platform/AtomicFile.cs", "new FileStream", 1, "the atomic writer itself: the temporary file"),
        ("Knotless/platform/AtomicFile.cs", "File.Move", 1, "the atomic writer itself: the rename over the target"),
        ("Knotless/platform/JsonlAnalyticsSink.cs", "new FileStream", 1,
            "an append-only log, not a file replaced whole: regular files only, unbuffered, cut back to its last whole line when a write fails"),
        ("Knotless/platform/JsonlAnalyticsSink.cs", "File.Move", 1, "the log's rotation; a failure is logged once and the log goes on"),
        ("Knotless/platform/FileSettingsStore.cs", "File.Move", 1, "sets an unusable settings file aside without reading or writing it"),
        ("Knotless/platform/FileSettingsStore.cs", "File.Copy", 1, "keeps a copy of a settings file with unusable fields for inspection"),
        ("Knotless/level/generator/EndlessPool.cs", "new StreamReader", 1, "reads the pool built into the game library, not a file"),
    ];

    [GeneratedRegex(@"\bFile\.(ReadAll\w*|ReadLines|Open\w*|WriteAll\w*|AppendAll\w*|AppendText|Create\w*|Copy|Move|Replace)\s*\(" +
                    @"|\bnew\s+(FileStream|StreamReader|StreamWriter)\s*\(" +
                    @"|\bRaylib\.(ExportImage|ExportImageAsCode|LoadFileData|LoadFileText|SaveFileData|SaveFileText|LoadImage|LoadImageAnim|LoadTexture|LoadFont|LoadFontEx|LoadShader|LoadModel|LoadWave|LoadSound|LoadMusicStream)\s*\(")]
    private static partial Regex FileAccess();

    static string SourceRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Knotless.slnx"))) d = d.Parent;
        return Path.Combine(d?.FullName ?? throw new InvalidOperationException("Knotless.slnx not found"), "src");
    }

    [Fact]
    public void EveryFileIsReadAndWrittenThroughTheBoundedReaderAndTheAtomicWriterOrListedHere()
    {
        string root = SourceRoot();
        var found = new Dictionary<(string File, string Call), List<string>>();
        foreach (var path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (rel.Contains("/obj/", StringComparison.Ordinal) || rel.Contains("/bin/", StringComparison.Ordinal)) continue;
            var lines = File.ReadAllLines(path);
            for (int i = 0; i < lines.Length; i++)
            {
                string code = lines[i];
                int comment = code.IndexOf("//", StringComparison.Ordinal);
                if (comment >= 0) code = code[..comment];
                foreach (Match m in FileAccess().Matches(code))
                {
                    string call = Regex.Replace(m.Value.TrimEnd('(', ' '), @"\s+", " ");
                    var key = (rel, call);
                    if (!found.TryGetValue(key, out var at)) found[key] = at = new List<string>();
                    at.Add($"{rel}:{i + 1}");
                }
            }
        }

        var problems = new List<string>();
        foreach (var (key, at) in found)
        {
            int allowed = Array.Find(Allowed, a => a.File == key.File && a.Call == key.Call).Count;
            if (at.Count > allowed)
                problems.Add($"{string.Join(", ", at)}: {key.Call} — read through BoundedFile.TryRead, write through AtomicFile.TryWrite, or list it here with the reason it may not");
        }
        foreach (var a in Allowed)
        {
            int count = found.TryGetValue((a.File, a.Call), out var at) ? at.Count : 0;
            if (count < a.Count) problems.Add($"{a.File}: {a.Call} is listed {a.Count} time(s) but found {count}; take the entry out or down");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
