using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Knotless.Tests.Progress;

/// <summary>A child process writes the store in a loop and is killed at random moments; whatever survives must be
/// a complete file holding a value the child wrote.</summary>
public sealed class SettingsCrashTests
{
    const int Chains = 4;
    const int KillsPerChain = 55;

    [Fact]
    public async Task KilledWriterLeavesAWholeFileWithAWrittenValue()
    {
        var tasks = new Task<int>[Chains];
        for (int c = 0; c < Chains; c++)
        {
            int seed = 1000 + c;
            tasks[c] = Task.Run(() => RunChain(seed));
        }
        int kills = 0;
        foreach (var t in tasks) kills += await t;
        Assert.True(kills >= 200, $"only {kills} kills");
    }

    static async Task<int> RunChain(int seed)
    {
        using var dir = new TempFolder();
        string file = dir.SettingsFile;
        var random = new Random(seed);
        int next = 1;
        int kills = 0;
        for (int round = 0; round < KillsPerChain; round++)
        {
            var (lastPrinted, stderr) = await RunAndKill(file, next, random.Next(0, 25));
            Assert.True(stderr.Length == 0, stderr);
            if (!File.Exists(file))
            {
                // Killed before the first write of the very first run.
                Assert.Equal(1, next);
                continue;
            }
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var root = doc.RootElement;
            for (int i = 0; i < 20; i++) Assert.Equal(7, root.GetProperty("pad" + i.ToString(CultureInfo.InvariantCulture)).GetInt32());
            if (root.TryGetProperty("counter", out var counterElement))
            {
                int counter = counterElement.GetInt32();
                int mirror = root.GetProperty("mirror").GetInt32();
                // The counter is one the child wrote: the last one it reported, or the one it was about to report.
                int floor = lastPrinted ?? next - 1;
                Assert.InRange(counter, floor, floor + 1);
                // Each write replaces the whole file: mirror is written just before counter, never torn apart.
                Assert.True(mirror == counter || mirror == counter + 1, $"counter {counter} with mirror {mirror}");
                next = counter + 1;
            }
            Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
            kills++;
        }
        return kills;
    }

    static async Task<(int? LastPrinted, string Stderr)> RunAndKill(string file, int first, int delayMs)
    {
        string exe = Path.Combine(AppContext.BaseDirectory, "StoreCrashWriter");
        var psi = File.Exists(exe)
            ? new ProcessStartInfo(exe)
            : new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "StoreCrashWriter.dll") } };
        psi.ArgumentList.Add(file);
        psi.ArgumentList.Add(first.ToString(CultureInfo.InvariantCulture));
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        var stderrTask = p.StandardError.ReadToEndAsync();
        int? last = null;
        string? line = await p.StandardOutput.ReadLineAsync();
        if (line == "ready")
        {
            // Kill somewhere in the middle of the write loop, at a moment the writer cannot predict.
            var kill = Task.Delay(delayMs).ContinueWith(_ => { try { p.Kill(); } catch (InvalidOperationException) { } });
            while ((line = await p.StandardOutput.ReadLineAsync()) is not null)
                if (line.StartsWith("w ", StringComparison.Ordinal)) last = int.Parse(line.AsSpan(2), CultureInfo.InvariantCulture);
            await kill;
        }
        await p.WaitForExitAsync();
        return (last, await stderrTask);
    }
}
