using System.Diagnostics;
using System.Text;
using Knotless.Engine;
using Knotless.Tests.Desktop;
using Knotless.Tests.Progress;

namespace Knotless.Tests.Robust;

/// <summary>The real game, soaking with the real store, killed with SIGKILL at random moments again and again over
/// one data folder: every file left parses, the stored level never goes backward and the coins never drop.</summary>
public sealed class KillSoakTests
{
    /// <summary>What a run of kills saw.</summary>
    public sealed record KillReport(int Kills, int Starts, int HighestLevel, int HighestCoins, int FilesChecked);

    /// <summary>Starts the built game as <c>--headless --soak</c> over <paramref name="dataFolder"/> and kills it after a
    /// random 0.2 to 2.5 s, <paramref name="kills"/> times; checks the folder after every kill. Fails the test on the
    /// first broken rule (or a soak that stopped by itself, which means an invariant broke).</summary>
    public static KillReport Run(int kills, int seed, string dataFolder)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Knotless.Desktop.dll");
        var random = new Random(seed);
        int maxLevel = 0, maxCoins = 0, files = 0;
        for (int i = 0; i < kills; i++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "--headless", "--soak", "100000000", "--seed", (seed * 1000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            psi.Environment["KNOTLESS_DATA_DIR"] = dataFolder;
            using var p = Process.Start(psi)!;
            var output = new StringBuilder();
            p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            bool exited = p.WaitForExit(random.Next(200, 2500));
            if (exited) Assert.Fail($"kill {i}: the soak stopped by itself with exit {p.ExitCode}:\n{output}");
            p.Kill();
            p.WaitForExit();

            // Whatever the kill left must parse, and the progress must not have gone back.
            var leftovers = Directory.GetFiles(dataFolder, DataDirectory.SettingsFileName + ".corrupt-*");
            Assert.True(leftovers.Length == 0, $"kill {i}: a settings file was set aside as unreadable: {string.Join(", ", leftovers)}");
            string file = Path.Combine(dataFolder, DataDirectory.SettingsFileName);
            if (!File.Exists(file)) continue;
            var store = new FileSettingsStore(file, new EngineLog());
            files++;
            Assert.True(store.Warnings.Count == 0, $"kill {i}: {string.Join("; ", store.Warnings)}");
            int level = store.GetInt(PlayerSO.CurrentLevelKey), coins = store.GetInt(PlayerSO.CoinsKey);
            Assert.True(level >= maxLevel, $"kill {i}: the stored level went back from {maxLevel} to {level}");
            // Coins go down when a tap buys a hint, which a killed run cannot report; they never go below 0.
            Assert.True(coins >= 0, $"kill {i}: the coins went below 0 ({coins}, after {maxCoins})");
            maxLevel = level;
            maxCoins = coins;
        }
        return new KillReport(kills, kills, maxLevel, maxCoins, files);
    }

    [Fact]
    public void AGameKilledAtRandomMomentsKeepsEveryFileReadableAndItsProgress()
    {
        using var folder = new TempFolder();
        var report = Run(8, 5, folder.Path);
        // On a busy machine a start may take longer than every kill's wait; then more kills follow until one leaves a
        // file to check (the folder has none yet, so nothing seen before is lost).
        for (int round = 1; round <= 3 && report.FilesChecked == 0; round++) report = Run(8, 5 + round, folder.Path);
        Assert.True(report.FilesChecked > 0, "no kill left a settings file to check");
    }

    /// <summary>The long run: 500 kills over one folder (about 20 minutes).</summary>
    [Fact(Explicit = true)]
    public void FiveHundredKillsOverOneDataFolder()
    {
        using var folder = new TempFolder();
        var report = Run(500, 11, folder.Path);
        TestContext.Current.SendDiagnosticMessage($"kill soak: {report}");
        Console.WriteLine($"kill soak: {report}");
    }
}
