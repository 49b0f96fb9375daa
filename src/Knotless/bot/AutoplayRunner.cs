using System.Globalization;
using Knotless.Engine;

namespace Knotless.Bot;

/// <summary>
/// The headless autoplay: builds the game on a manual clock with a scripted input and an in-memory settings store,
/// lets the bot play N levels from the first one and prints one line per level. Desktop hosts wire it as
/// <c>if (AutoplayRunner.TryParse(args, out var n, out var headless) &amp;&amp; headless) return AutoplayRunner.RunHeadless(args);</c>
/// and, for the windowed form, install a <see cref="ScriptedInput"/>, create an <see cref="AutoplaySession"/> on
/// the built scene and call its <see cref="AutoplaySession.BeforeFrame"/> before every frame.
/// </summary>
public static class AutoplayRunner
{
    /// <summary>Reads <c>--autoplay N</c> and <c>--headless</c>; false when <c>--autoplay</c> is absent or N is not a
    /// positive whole number.</summary>
    public static bool TryParse(string[] args, out int levels, out bool headless)
    {
        levels = 0;
        headless = Array.IndexOf(args, "--headless") >= 0;
        int i = Array.IndexOf(args, "--autoplay");
        if (i < 0 || i + 1 >= args.Length) return false;
        return int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out levels) && levels > 0;
    }

    static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>Runs <c>--autoplay N</c> headless (options: <c>--levels DIR</c>, <c>--from L</c> (first level, counted from 1), <c>--daily YYYY-MM-DD</c> (that day's daily puzzle), <c>--seed S</c>, <c>--trace</c>, <c>--random-moves K</c> to also measure the physics against the model over K random moves, starting from the same level);
    /// returns 0 only when every level was completed, 2 for bad arguments or content.</summary>
    public static int RunHeadless(string[] args, TextWriter? output = null)
    {
        output ??= Console.Out;
        if (!TryParse(args, out int levels, out _))
        {
            output.WriteLine("usage: --autoplay N [--headless] [--levels DIR] [--from L] [--daily YYYY-MM-DD] [--seed S] [--trace] [--random-moves K]   (N: levels to play, at least 1)");
            return 2;
        }
        ulong seed = 1;
        string? seedText = Option(args, "--seed");
        if (seedText is not null && !ulong.TryParse(seedText, NumberStyles.None, CultureInfo.InvariantCulture, out seed))
        {
            output.WriteLine($"--seed: '{seedText}' is not a whole number");
            return 2;
        }
        var content = GameContent.Load(Option(args, "--levels"));
        foreach (var e in content.Errors) output.WriteLine(e);
        if (!content.HasLevels) return 2;

        var store = new MemorySettingsStore();
        string? fromText = Option(args, "--from");
        int firstLevel = 0;
        if (fromText is not null)
        {
            if (!int.TryParse(fromText, NumberStyles.None, CultureInfo.InvariantCulture, out int from) || from < 1)
            {
                output.WriteLine($"--from: '{fromText}' is not a level number (1 or more)");
                return 2;
            }
            firstLevel = from - 1;
            store.SetInt(PlayerSO.CurrentLevelKey, firstLevel);
        }

        string? dailyText = Option(args, "--daily");
        DateOnly daily = default;
        if (dailyText is not null && !DailyLevels.TryParseDay(dailyText, out daily))
        {
            output.WriteLine($"--daily: '{dailyText}' is not a day with a daily puzzle (YYYY-MM-DD)");
            return 2;
        }

        using var run = HeadlessGame.Create(content, seed, store);
        if (dailyText is not null)
        {
            // That day's puzzle, played as on that day.
            run.Scene.Services.Set<ICalendar>(new FixedCalendar(daily));
            if (run.Game.Controller.GetComponent<DailyPuzzle>() is { } puzzle) puzzle.playOnStart = daily;
        }
        // The game's warnings and errors are printed as the window prints them, so a headless run hides no fault.
        var problems = Console.Error;
        run.Scene.Log.Sink = e =>
        {
            if (e.Level != LogLevel.Info) problems.WriteLine((e.Level == LogLevel.Error ? "Knotless: error: " : "Knotless: warning: ") + e.Message);
        };
        var session = run.StartSession(levels, output);
        if (Array.IndexOf(args, "--trace") >= 0) session.Bot.Trace = output.WriteLine;
        int code = run.Play(session);
        output.WriteLine($"agreement of physics with the twist model over the bot's moves: {session.Bot.Agreement}");
        string? randomText = Option(args, "--random-moves");
        if (randomText is not null)
        {
            if (!int.TryParse(randomText, NumberStyles.None, CultureInfo.InvariantCulture, out int randomMoves) || randomMoves < 1)
            {
                output.WriteLine($"--random-moves: '{randomText}' is not a positive whole number");
                return 2;
            }
            var random = AgreementProbe.RunRandom(content, randomMoves, seed, session.Bot.Trace, firstLevel: firstLevel);
            output.WriteLine($"agreement of physics with the twist model over random moves: {random}");
        }
        return code;
    }
}
