/*
 * Turns the command line into one run and its exit code. Main tests the modes in a fixed order and
 * returns from the first that matches: options that must stand alone, authoring commands that read
 * the raw arguments, then modes chosen from the parsed HostOptions. Fuzzing, icon writing, the
 * soak, the level check and headless play all return before a DesktopHost is created. Level
 * content loaded for an early check is kept in one local, so a later step reuses it instead of
 * loading again.
 */
using Knotless.Bot;
using Knotless.Desktop.Host;

namespace Knotless.Desktop;

internal static class Program
{
    /// <summary>The fuzz run of the loaders: one line per loader with its inputs, faults and time; every
    /// fault-finding input is written to the findings folder.</summary>
    static int FuzzLoaders(HostOptions options)
    {
        // Without a seed the run uses 1; the summary line prints the seed, so a run can be
        // repeated with the same inputs.
        ulong seed = options.Seed is { } s ? ulong.Parse(s, System.Globalization.CultureInfo.InvariantCulture) : 1;
        int faults = 0;
        foreach (var target in Enum.GetValues<Knotless.Soak.FuzzTarget>())
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Counted per loader, because it is declared inside the loop: each target gets its own
            // ten printed faults.
            int shown = 0;
            var report = Knotless.Soak.LoaderFuzzer.Run(target, options.FuzzInputs, seed, (input, fault) =>
            {
                // The name is the target plus the first 16 hex digits (8 bytes) of the input's
                // SHA-256, so the same input found again maps to the same file.
                string file = Path.Combine(options.FuzzFindings, $"{target}-{Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(input))[..16]}.json");
                // TryWrite gives null on success and a reason on failure; a failed write is only
                // reported in the fault line and the fuzzing goes on.
                string kept = AtomicFile.TryWrite(file, input) is { } why ? $"input not kept: {file}: {why}" : $"input {file}";
                // Only the printing stops after ten; the write above has already happened for
                // later faults too.
                if (shown++ < 10) Console.WriteLine($"fuzz: {target}: fault: {fault} ({kept})");
            });
            faults += report.Faults;
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"fuzz: {target}: {report.Inputs} inputs ({report.Accepted} taken, {report.Refused} refused), {report.Faults} faults, {clock.Elapsed.TotalSeconds:0} s, seed {seed}"));
        }
        // One fault in any loader is enough to make the whole run exit with ExitIncomplete.
        return faults == 0 ? DesktopHost.ExitOk : DesktopHost.ExitIncomplete;
    }

    private static int Main(string[] args)
    {
        // The list pattern matches only when this is the sole argument; alongside others it falls
        // through to the checks below.
        if (args is [DisplayProbe.ProbeOption]) return DisplayProbe.RunProbe();
        if (args is [BuildInfo.VersionOption])
        {
            Console.WriteLine(BuildInfo.Describe());
            return DesktopHost.ExitOk;
        }
        // Authoring commands with options of their own; they open no window.
        if (Array.IndexOf(args, Knotless.Generator.GenerateLevelsCommand.Option) >= 0)
            return Knotless.Generator.GenerateLevelsCommand.Run(args, Console.Out, Console.Error);
        if (Array.IndexOf(args, LevelTable.Option) >= 0) return LevelTable.Run(args, Console.Out, Console.Error);
        if (Array.IndexOf(args, Knotless.Generator.EndlessReportCommand.Option) >= 0)
            return Knotless.Generator.EndlessReportCommand.Run(args, Console.Out, Console.Error);
        if (!HostOptions.Parse(args, out var options, out string error))
        {
            Console.Error.WriteLine($"Knotless: {error} (see --help)");
            return DesktopHost.ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return DesktopHost.ExitOk;
        }
        // Null and an empty string both mean the folders are fine.
        if (options.CheckFolders() is { Length: > 0 } folderProblem)
        {
            Console.Error.WriteLine($"Knotless: {folderProblem}");
            return DesktopHost.ExitUsage;
        }
        if (options.FuzzInputs > 0) return FuzzLoaders(options);
        if (options.WriteIcon is { } icon)
        {
            // WritePng returns null on success, otherwise the reason it failed.
            if (WindowIcon.WritePng(icon) is not { } why) return DesktopHost.ExitOk;
            Console.Error.WriteLine($"Knotless: --write-icon {icon}: {why}");
            return DesktopHost.ExitCannotWrite;
        }
        // The monkey soak plays the shipped game headless with the real settings store.
        if (options.Soak > 0)
            return Knotless.Soak.SoakRun.RunCommand(options.Soak, options.Seed is { } s ? ulong.Parse(s, System.Globalization.CultureInfo.InvariantCulture) : 1, Console.Out);
        // A level folder is checked first, so a folder with nothing to play is refused before any window opens.
        GameContent? content = null;
        // Content stays null without a levels folder, which lets the steps below load the default
        // content only when they need it.
        if (options.LevelsFolder is { } folder)
        {
            content = GameContent.Load(folder);
            if (!content.HasLevels)
            {
                Console.Error.WriteLine($"Knotless: --levels {folder}: {GameSession.NoLevelMessage(content)}");
                return DesktopHost.ExitNoLevels;
            }
        }
        if (options.CheckLevels)
        {
            content ??= GameContent.Load();
            foreach (var e in content.Errors) Console.WriteLine(e);
            foreach (var w in content.Warnings) Console.WriteLine(w);
            return LevelCheck.Run(content, Console.Out);
        }
        // The headless autoplay needs no display and no native library.
        if (options.Headless)
        {
            // A negative level means none was chosen, so the range check and the loading it needs
            // are skipped; content from a levels folder is reused.
            if (options.Level >= 0 && GameSession.LevelOutOfRange(content ??= GameContent.Load(), options.Level) is { } range)
            {
                Console.Error.WriteLine($"Knotless: {range}");
                return DesktopHost.ExitUsage;
            }
            return AutoplayRunner.RunHeadless(options.HeadlessRunnerArgs());
        }

        // The game is loaded once the window can be opened, so a run without a display says only that.
        IGameSession? session = null;
        // Handed to the host as a factory. It stores the session in the captured local so the
        // finally block below can dispose it.
        IGameSession Create()
        {
            if (options.Demo) return session = new DemoSession();
            // Any one of these makes the run scripted: it then ignores the window's focus, and
            // solves inline unless it is measuring. Frames = 300 alone gives followWindowState
            // false and inlineSolver true; adding Measure turns inlineSolver false.
            bool scripted = options.Script is not null || options.Frames > 0 || options.Measure || options.Autoplay > 0;
            // Open returns null with the problem text when no game can be started; the exit code
            // then blames the usage if a level was asked for, and the content otherwise.
            var game = GameSession.Open(content, options.Level, followWindowState: !scripted, options.Development, freshPlayer: options.Autoplay > 0, inlineSolver: scripted && !options.Measure, out string problem, options.Daily)
                ?? throw new SessionException(problem, options.Level >= 0 ? DesktopHost.ExitUsage : DesktopHost.ExitNoContent);
            if (options.Autoplay > 0) game.StartAutoplay(options.Autoplay, Console.Out);
            return session = game;
        }
        var host = new DesktopHost(options, Create);
        // The session is disposed even when Run throws; it is still null if the factory was never
        // called or failed.
        try { return host.Run(); }
        finally { (session as IDisposable)?.Dispose(); }
    }
}
