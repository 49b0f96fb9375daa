using System.Diagnostics;
using System.Text.Json;
using Knotless.Engine;
using Knotless.Tests.Progress;

namespace Knotless.Tests.Robust;

/// <summary>A small file system of its own (tmpfs), so a test can fill it up or make it read-only. Mounting needs
/// root and the mount command; <see cref="TryCreate"/> says why when it cannot be had.</summary>
public sealed class SmallDisk : IDisposable
{
    SmallDisk(string path) => Path = path;

    public string Path { get; }

    public static SmallDisk? TryCreate(int kilobytes, out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) { why = "tmpfs mounts need Linux"; return null; }
        if (!HostileFiles.ReadsEverything) { why = "mounting a small file system needs root"; return null; }
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "knotless-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", path);
        if (code != 0)
        {
            Directory.Delete(path);
            why = $"mount refused a tmpfs here ({output.Trim()})";
            return null;
        }
        return new SmallDisk(path);
    }

    /// <summary>Makes the whole file system read-only (true) or writable again.</summary>
    public void SetReadOnly(bool readOnly) => Assert.Equal(0, Run("mount", "-o", readOnly ? "remount,ro" : "remount,rw", Path).Code);

    /// <summary>Fills the file system to the last byte with one file, and returns its path.</summary>
    public string Fill()
    {
        string filler = System.IO.Path.Combine(Path, "filler");
        using var fs = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        var block = new byte[4096];
        try { while (true) fs.Write(block); }
        catch (IOException) { }
        try { while (true) fs.Write(block, 0, 1); }
        catch (IOException) { }
        return filler;
    }

    static (int Code, string Output) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            string output = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception ex) { return (-1, ex.Message); }
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The store's write path against a file system that fails: a full disk, a read-only folder, a folder that
/// vanishes, a rename that fails. Each time the game goes on from memory with one warning, the last good file is
/// never replaced by a worse one, and the first write that succeeds again stores everything earned in between.</summary>
public sealed class StoreFaultTests : IDisposable
{
    public StoreFaultTests() => EventHubs.ResetAll();

    public void Dispose() => EventHubs.ResetAll();

    public const string FullDisk = "full disk", ReadOnlyFolder = "read-only folder", VanishingFolder = "vanishing folder", FailingRename = "failing rename";

    [Theory]
    [InlineData(FullDisk)]
    [InlineData(ReadOnlyFolder)]
    [InlineData(VanishingFolder)]
    [InlineData(FailingRename)]
    public void AFailingFileSystemLosesNothingAndReplacesNothingWithWorse(string fault)
    {
        SmallDisk? disk = null;
        TempFolder? temp = null;
        if (fault is FullDisk or ReadOnlyFolder)
        {
            disk = SmallDisk.TryCreate(256, out string why);
            if (disk is null) Assert.Skip($"{fault}: {why}");
        }
        else temp = new TempFolder();
        string folder = Path.Combine(disk?.Path ?? temp!.Path, "knotless");
        string file = Path.Combine(folder, DataDirectory.SettingsFileName);
        try
        {
            var log = new EngineLog();
            var store = new FileSettingsStore(file, log);
            store.SetInt(PlayerSO.CurrentLevelKey, 4);
            store.SetInt(PlayerSO.CoinsKey, 100);
            byte[] lastGood = File.ReadAllBytes(file);

            // The fault begins.
            string? filler = null;
            switch (fault)
            {
                case FullDisk: filler = disk!.Fill(); break;
                case ReadOnlyFolder: disk!.SetReadOnly(true); break;
                case VanishingFolder: Directory.Delete(folder, recursive: true); break;
                case FailingRename:
                    // Something has put a folder where the file was; nothing can be renamed over it.
                    File.Delete(file);
                    Directory.CreateDirectory(Path.Combine(file, "in-the-way"));
                    break;
            }

            store.SetInt(PlayerSO.CurrentLevelKey, 5);
            store.SetInt(PlayerSO.CoinsKey, 125);
            store.SetInt("levelStars4", 3);

            Assert.Equal((5, 125, 3), (store.GetInt(PlayerSO.CurrentLevelKey), store.GetInt(PlayerSO.CoinsKey), store.GetInt("levelStars4")));
            Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
            Assert.Equal(FileSettingsStore.NotSavingNotice, store.PlayerNotice);
            if (fault is FullDisk or ReadOnlyFolder) Assert.Equal(lastGood, File.ReadAllBytes(file));
            Assert.Empty(Directory.Exists(folder) ? Directory.GetFiles(folder, "*.tmp-*") : Array.Empty<string>());

            // The fault ends; the next write stores all that was earned meanwhile.
            switch (fault)
            {
                case FullDisk: File.Delete(filler!); break;
                case ReadOnlyFolder: disk!.SetReadOnly(false); break;
                case VanishingFolder: Directory.CreateDirectory(folder); break;
                case FailingRename: Directory.Delete(file, recursive: true); break;
            }
            store.SetInt(PlayerSO.CoinsKey, 150);

            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            Assert.Equal(5, doc.RootElement.GetProperty(PlayerSO.CurrentLevelKey).GetInt32());
            Assert.Equal(150, doc.RootElement.GetProperty(PlayerSO.CoinsKey).GetInt32());
            Assert.Equal(3, doc.RootElement.GetProperty("levelStars4").GetInt32());
            Assert.Null(store.PlayerNotice);
        }
        finally
        {
            disk?.Dispose();
            temp?.Dispose();
        }
    }
}
