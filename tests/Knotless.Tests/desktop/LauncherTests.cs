using System.Diagnostics;

namespace Knotless.Tests.Desktop;

/// <summary>
/// The Linux download's launcher (<c>release/knotless-launcher</c>, shipped as "knotless") starts the native build the
/// processor can run: knotless-x86-64-v3 only when every x86-64-v3 flag is there, knotless-x86-64 otherwise. It runs
/// here against sample processors' flag lines and two stand-in builds that print how they were started.
/// </summary>
public sealed class LauncherTests : IDisposable
{
    // Flag lines as /proc/cpuinfo gives them (trimmed of flags that play no part).
    const string Haswell = "fpu vme de pse tsc msr pae mce cx8 apic sep mtrr pge mca cmov pat pse36 clflush mmx fxsr sse sse2 ht syscall nx pdpe1gb rdtscp lm constant_tsc pni pclmulqdq ssse3 fma cx16 pcid sse4_1 sse4_2 x2apic movbe popcnt aes xsave avx f16c rdrand lahf_lm abm fsgsbase bmi1 avx2 smep bmi2 erms invpcid xsaveopt";
    const string Zen2 = "fpu vme de pse tsc msr pae mce cx8 apic sep mtrr pge mca cmov pat pse36 clflush mmx fxsr sse sse2 ht syscall nx mmxext fxsr_opt pdpe1gb rdtscp lm constant_tsc pni pclmulqdq ssse3 fma cx16 sse4_1 sse4_2 movbe popcnt aes xsave avx f16c rdrand lahf_lm abm sse4a misalignsse 3dnowprefetch fsgsbase bmi1 avx2 smep bmi2 rdseed adx smap clflushopt clwb sha_ni xsaveopt";
    // AVX without AVX2 (Sandy Bridge, Ivy Bridge).
    const string SandyBridge = "fpu vme de pse tsc msr pae mce cx8 apic sep mtrr pge mca cmov pat pse36 clflush mmx fxsr sse sse2 ht syscall nx rdtscp lm constant_tsc pni pclmulqdq ssse3 cx16 pcid sse4_1 sse4_2 x2apic popcnt aes xsave avx lahf_lm xsaveopt";
    // No AVX at all (Gemini Lake Celeron and Pentium Silver, sold until about 2021).
    const string GeminiLake = "fpu vme de pse tsc msr pae mce cx8 apic sep mtrr pge mca cmov pat pse36 clflush mmx fxsr sse sse2 ht syscall nx pdpe1gb rdtscp lm constant_tsc pni pclmulqdq ssse3 cx16 sse4_1 sse4_2 x2apic movbe popcnt aes xsave rdrand lahf_lm 3dnowprefetch fsgsbase smep erms mpx rdseed smap clflushopt sha_ni xsaveopt xsavec";
    // Flags that only start like the ones needed ("avx512f", "avx_vnni") stand for none of them.
    const string LookAlikes = "fpu sse sse2 ssse3 fma sse4_1 sse4_2 movbe popcnt xsave avx512f avx_vnni f16c abm bmi1 avx2 bmi2";

    readonly string _root = Path.Combine(Path.GetTempPath(), "knotless-launcher-" + Guid.NewGuid().ToString("N"));
    readonly string _game;

    public LauncherTests()
    {
        _game = Path.Combine(_root, "game folder");
        Directory.CreateDirectory(_game);
        File.Copy(Path.Combine(RepoRoot(), "release", "knotless-launcher"), Path.Combine(_game, "knotless"));
        foreach (string build in new[] { "x86-64", "x86-64-v3" })
            File.WriteAllText(Path.Combine(_game, "knotless-" + build), $"#!/bin/sh\nprintf '{build}'\nfor a in \"$@\"; do printf ' [%s]' \"$a\"; done\necho\n");
        if (OperatingSystem.IsLinux())
            foreach (string f in Directory.GetFiles(_game))
                File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    public static TheoryData<string, string?, string> Processors => new()
    {
        { Haswell, null, "x86-64-v3" },
        { Zen2, null, "x86-64-v3" },
        { SandyBridge, null, "x86-64" },
        { GeminiLake, null, "x86-64" },
        { LookAlikes, null, "x86-64" },
        { "", null, "x86-64" },                        // no flags line: the build that runs everywhere
        { Haswell, "x86-64", "x86-64" },               // chosen by hand
        { GeminiLake, "x86-64-v3", "x86-64-v3" },
    };

    [Theory]
    [MemberData(nameof(Processors))]
    public void StartsTheBuildTheProcessorCanRun(string flags, string? chosen, string started)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the launcher is the Linux download's");
        var run = Launch(Path.Combine(_game, "knotless"), flags, chosen, "--level", "2", "two words");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal($"{started} [--level] [2] [two words]", run.Stdout.Trim());
    }

    [Theory]
    [InlineData("through a link in another folder")]
    [InlineData("as 'sh knotless' in its folder")]
    [InlineData("by name, found on PATH")]
    public void FindsTheBuildsBesideItselfHoweverItIsStarted(string how)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the launcher is the Linux download's");
        string bin = Path.Combine(_root, "bin");
        Directory.CreateDirectory(bin);
        File.CreateSymbolicLink(Path.Combine(bin, "knotless"), Path.Combine(_game, "knotless"));
        var run = how switch
        {
            "through a link in another folder" => Launch(Path.Combine(bin, "knotless"), Haswell, null),
            "as 'sh knotless' in its folder" => LaunchIn(_game, "sh", Haswell, null, "knotless"),
            _ => LaunchIn(bin, "sh", Haswell, null, "-c", "cd / && knotless"),
        };
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("x86-64-v3", run.Stdout.Trim());
    }

    [Fact]
    public void AnUnknownBuildIsRefusedInOneLine()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the launcher is the Linux download's");
        var run = Launch(Path.Combine(_game, "knotless"), Haswell, "avx2");
        Assert.Equal(64, run.ExitCode);
        Assert.Equal("", run.Stdout);
        Assert.Equal("knotless: KNOTLESS_BUILD is 'avx2'; it names a build: x86-64 (every processor) or x86-64-v3", run.Stderr.Trim());
    }

    DesktopRun Launch(string launcher, string flags, string? chosen, params string[] args) => LaunchIn(null, launcher, flags, chosen, args);

    /// <summary>Runs <paramref name="program"/> in <paramref name="folder"/> (also put first on PATH) with the
    /// processor flags <paramref name="flags"/>.</summary>
    DesktopRun LaunchIn(string? folder, string program, string flags, string? chosen, params string[] args)
    {
        string cpuinfo = Path.Combine(_root, "cpuinfo");
        File.WriteAllText(cpuinfo, flags.Length == 0 ? "processor\t: 0\n" : $"processor\t: 0\nflags\t\t: {flags}\n");
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (folder is not null)
        {
            psi.WorkingDirectory = folder;
            psi.Environment["PATH"] = folder + ":" + Environment.GetEnvironmentVariable("PATH");
        }
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.Environment["KNOTLESS_CPUINFO"] = cpuinfo;
        if (chosen is null) psi.Environment.Remove("KNOTLESS_BUILD"); else psi.Environment["KNOTLESS_BUILD"] = chosen;
        // The stand-in builds were written just now; a process another test forks at the same moment holds their
        // write handles until it execs, and running them then fails with "Text file busy" (exit 126). That is the test
        // run's doing, not the launcher's, so such a start is made again.
        for (int attempt = 1; ; attempt++)
        {
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(20)), "the launcher did not finish");
            var run = new DesktopRun(p.ExitCode, stdout.Result, stderr.Result);
            if (run.ExitCode != 126 || !run.Stderr.Contains("Text file busy", StringComparison.Ordinal) || attempt == 5) return run;
            Thread.Sleep(50 * attempt);
        }
    }

    static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Knotless.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("Knotless.slnx not found above " + AppContext.BaseDirectory);
    }
}
