using System.Collections.Concurrent;

namespace Knotless.Tests.Desktop;

/// <summary>
/// One window run for every test whose scenario is the same script with the same options: the first test to ask
/// writes the script and runs the host; the others get the same result and read the screenshots and probes it wrote
/// (a screenshot changes nothing in the game, so a scenario that looks at the same frame as another finds it in that
/// run). A run that failed is not kept, so the next test that asks runs it again and reports its own failure.
/// </summary>
public static class SharedRun
{
    static readonly ConcurrentDictionary<string, Lazy<DesktopRun>> Runs = new(StringComparer.Ordinal);

    /// <summary>Writes <paramref name="script"/> to <paramref name="scriptFile"/> and runs the host with
    /// <paramref name="args"/> followed by <c>--script</c> and that file on <paramref name="display"/>, once per test
    /// run for each file, script and options; the files the script names are deleted first.</summary>
    public static DesktopRun Run(string display, TimeSpan timeout, string scriptFile, string[] script, params string[] args)
    {
        string key = scriptFile + "\n" + string.Join("\n", script) + "\n--\n" + string.Join("\n", args);
        var run = Runs.GetOrAdd(key, _ => new Lazy<DesktopRun>(() =>
        {
            foreach (var line in script)
                if (line.StartsWith("screenshot ", StringComparison.Ordinal) || line.StartsWith("probe ", StringComparison.Ordinal))
                {
                    string file = Path.Combine(DesktopProcess.OutDir, line[(line.IndexOf(' ') + 1)..]);
                    File.Delete(file);
                    if (file.EndsWith(".png", StringComparison.Ordinal)) File.Delete(Path.ChangeExtension(file, ".json"));
                }
            File.WriteAllLines(scriptFile, script);
            return DesktopProcess.Run(display, timeout, [.. args, "--script", scriptFile]);
        })).Value;
        if (run.ExitCode != 0) Runs.TryRemove(key, out _);
        return run;
    }
}
