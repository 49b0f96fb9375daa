using System.Globalization;

namespace Knotless.Desktop.Host;

/// <summary>Command-line options of the desktop host. <see cref="Parse"/> never throws; it reports the first bad option.</summary>
public sealed class HostOptions
{
    public int Frames { get; private set; } = -1;
    public string? Screenshot { get; private set; }
    public int Level { get; private set; } = -1;
    /// <summary>The day whose daily puzzle is played (<c>--daily YYYY-MM-DD</c>); null for none.</summary>
    public DateOnly? Daily { get; private set; }
    public string? Script { get; private set; }
    public bool Measure { get; private set; }
    /// <summary>Advance game time by exactly 1/60 s per frame, so scripted runs repeat exactly.</summary>
    public bool FixedStep { get; private set; }
    /// <summary>With <see cref="FixedStep"/>: draw every frame in full. Without it a fixed-step run draws in full only
    /// the frames a screenshot or probe reads; the frames between run the same game frame and the same renderer
    /// steps with nothing rasterised, and without waiting for the display's frame rate.</summary>
    public bool DrawEveryFrame { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public bool SizeGiven { get; private set; }
    /// <summary>Draw the built-in demo scene instead of the game.</summary>
    public bool Demo { get; private set; }
    public bool Help { get; private set; }
    /// <summary>Open the development panel at start (F1 toggles it).</summary>
    public bool Development { get; private set; }
    /// <summary>Multisampling: null chooses (on unless GL is software-rendered), true forces it on, false off.</summary>
    public bool? Msaa { get; private set; }
    /// <summary>Edge-smoothing pass over the 3D scene: null chooses (on when multisampling is off), true forces it
    /// on (and multisampling off unless asked for), false off.</summary>
    public bool? EdgePass { get; private set; }
    /// <summary>Levels the bot plays (<c>--autoplay N</c>); 0 when the player plays.</summary>
    public int Autoplay { get; private set; }
    /// <summary>Autoplay with no window (<c>--headless</c>).</summary>
    public bool Headless { get; private set; }
    /// <summary>Folder whose level files (and rope-shapes.json) replace the shipped ones; null for the shipped levels.</summary>
    public string? LevelsFolder { get; private set; }
    /// <summary>Random seed of a headless autoplay; null for the runner's default.</summary>
    public string? Seed { get; private set; }
    /// <summary>Headless autoplay prints every move of the bot.</summary>
    public bool Trace { get; private set; }
    /// <summary>Random moves a headless autoplay also measures the physics over; 0 for none.</summary>
    public int RandomMoves { get; private set; }
    /// <summary>Check the levels (every island solvable from its stored shapes) and exit, with no window.</summary>
    public bool CheckLevels { get; private set; }
    /// <summary>Write the game's icon as a PNG to this file and exit, with no window; null otherwise.</summary>
    public string? WriteIcon { get; private set; }
    /// <summary>Frames of a monkey soak (<c>--headless --soak FRAMES</c>); 0 for none.</summary>
    public long Soak { get; private set; }
    /// <summary>Mutated inputs per loader of a fuzz run (<c>--fuzz-loaders N</c>); 0 for none.</summary>
    public long FuzzInputs { get; private set; }
    /// <summary>Folder the fuzz run writes fault-finding inputs to.</summary>
    public string FuzzFindings { get; private set; } = "fuzz-findings";

    public const string Usage = """
        usage: Knotless.Desktop [options]
          --level N          start on level N (0 is the first) with a fresh in-memory player record
          --daily YYYY-MM-DD play that day's daily puzzle, with a fresh in-memory player record whose today is
                             that day (also with --headless --autoplay 1)
          --frames N         stop after N frames
          --screenshot FILE  write the last frame as PNG (and FILE.json: where ropes, handles, anchors and figures are)
          --script FILE      play a script: wait S, tap X Y, tap-handle N, tap-anchor N, tap-button NAME,
                             key escape|f11|f1|r, screenshot FILE, probe FILE.json, restart, quit
          --fixed-step       advance game time by exactly 1/60 s per frame (repeatable runs); only the frames a
                             screenshot or probe reads are drawn in full, and frames are not held to 60 a second
          --draw-every-frame with --fixed-step: draw every frame in full at 60 frames a second
          --measure          run uncapped and print frame times (update/draw), first-frame time, memory, allocations,
                             and the worst frame and worst update, over all frames and while a level loads
          --size WxH         window size (not remembered)
          --msaa, --no-msaa  force 4x multisampling on or off (default: on unless OpenGL is software-rendered)
          --edge-pass, --no-edge-pass
                             force the edge-smoothing pass over the 3D scene on or off (default: on when
                             multisampling is off, so edges are smooth on software-rendered OpenGL too)
          --no-aa            neither multisampling nor the edge-smoothing pass: jagged edges, the cheapest frame
          --dev              open the development panel (F1 toggles it)
          --demo             draw the built-in demo scene instead of the game
          --levels DIR       play the level files of DIR (and its rope-shapes.json) instead of the shipped ones;
                             exit code 2 when DIR holds no valid level
          --autoplay N       the bot plays N levels (from the first, or from --level) in the window; one line per
                             level; exit code 0 only when every level was completed, 1 otherwise
          --headless         with --autoplay: the same with no window (also --seed S, --trace, --random-moves K)
          --soak FRAMES      with --headless: random taps, restarts, level changes and hidden frames for FRAMES
                             frames (also --seed S), invariants checked after every frame; progress kept in
                             $KNOTLESS_DATA_DIR (a fresh temporary folder when unset); exit code 1 at the first
                             broken invariant, printing the seed, the frame and what broke
          --fuzz-loaders N   feed N mutated files to each loader (levels, rope shapes, palette, settings; also
                             --seed S, --fuzz-findings DIR for the inputs that found faults); exit code 1 on a fault
          --check-levels     build every level (of --levels DIR, or the shipped ones) with no window, solve each
                             island from its stored rope shapes and print the fewest moves or the problem;
                             exit code 0 only when every island can be solved and no level file was refused
          --generate-levels COUNT --out DIR [--seed S] [--first-id N]
                             write COUNT new levels and their rope shapes into DIR, each proven first
          --endless-report FROM TO [--designs]
                             print endless levels FROM to TO: islands, fewest moves, puzzle keys and repeats
          --level-table FILE measure every level (of --levels DIR, or the shipped ones) into a Markdown table
          --write-icon FILE  write the game's icon (256x256 PNG) to FILE and exit, with no window
          --version          print the version and the build (native and its instruction set, or JIT) and exit
        each option is given once; a mistake is one line and exit code 64
        keys: Escape closes the menu or quits, F11 full screen, R restarts the level
        """;

    /// <summary>Reads the options; false with <paramref name="error"/> (one line naming the option and what it needs)
    /// at the first mistake: an unknown or repeated option, a missing or unusable value, options that cannot go
    /// together.</summary>
    public static bool Parse(string[] args, out HostOptions options, out string error)
    {
        options = new HostOptions();
        error = "";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            // A value that is the next option means the value was left out.
            string? NextValue() => i + 1 < args.Length && args[i + 1].StartsWith("--", StringComparison.Ordinal) ? null : Next();
            string name = a == "-h" ? "--help" : a;
            if (Array.IndexOf(Known, name) >= 0 && !seen.Add(name))
            {
                error = $"{name} is given twice; give it once";
                return false;
            }
            switch (a)
            {
                case "--frames":
                    if (Whole("--frames", Next(), 1, int.MaxValue, "a number of frames", out long f, out error)) options.Frames = (int)f;
                    else return false;
                    break;
                case "--screenshot":
                    options.Screenshot = NextValue();
                    if (string.IsNullOrWhiteSpace(options.Screenshot)) { error = "--screenshot needs a file name"; return false; }
                    if (!IsPngName(options.Screenshot)) { error = $"--screenshot needs a file name ending in .png (not '{options.Screenshot}')"; return false; }
                    break;
                case "--level":
                    // The player record keeps levels up to its cap; a larger one would be played as the cap.
                    if (Whole("--level", Next(), 0, PlayerSO.MaxStoredLevel, "a level number", out long l, out error)) options.Level = (int)l;
                    else return false;
                    break;
                case "--daily":
                    {
                        string? day = NextValue();
                        if (!DailyLevels.TryParseDay(day, out var d))
                        {
                            error = $"--daily needs a day written YYYY-MM-DD from {DailyLevels.FirstDay:yyyy-MM-dd} to {DailyLevels.LastDay:yyyy-MM-dd}" + (day is null ? "" : $" (not '{day}')");
                            return false;
                        }
                        options.Daily = d;
                        break;
                    }
                case "--script":
                    options.Script = NextValue();
                    if (string.IsNullOrWhiteSpace(options.Script)) { error = "--script needs a file name"; return false; }
                    break;
                case "--measure": options.Measure = true; break;
                case "--fixed-step": options.FixedStep = true; break;
                case "--draw-every-frame": options.DrawEveryFrame = true; break;
                case "--demo": options.Demo = true; break;
                case "--dev": options.Development = true; break;
                case "--no-msaa": options.Msaa = false; break;
                case "--msaa": options.Msaa = true; break;
                case "--edge-pass": options.EdgePass = true; break;
                case "--no-edge-pass": options.EdgePass = false; break;
                case "--no-aa": options.Msaa = false; options.EdgePass = false; break;
                case "--size":
                    {
                        string? s = Next();
                        int x = s?.IndexOf('x', StringComparison.Ordinal) ?? -1;
                        // Any side past the largest is taken as the largest: the host fits the window to the screen anyway.
                        if (s is null || x <= 0 || !Side(s[..x], out int w) || !Side(s[(x + 1)..], out int h))
                        { error = "--size needs WIDTHxHEIGHT, each at least 64 (e.g. 540x960)"; return false; }
                        options.Width = w; options.Height = h; options.SizeGiven = true;
                        break;
                    }
                case "--levels":
                    options.LevelsFolder = NextValue();
                    if (string.IsNullOrWhiteSpace(options.LevelsFolder)) { error = "--levels needs a folder"; return false; }
                    break;
                case "--autoplay":
                    if (Whole("--autoplay", Next(), 1, int.MaxValue, "a number of levels", out long n, out error)) options.Autoplay = (int)n;
                    else return false;
                    break;
                case "--headless": options.Headless = true; break;
                case "--check-levels": options.CheckLevels = true; break;
                case "--fuzz-loaders":
                    if (Whole("--fuzz-loaders", Next(), 1, long.MaxValue, "a number of inputs", out long inputs, out error)) options.FuzzInputs = inputs;
                    else return false;
                    break;
                case "--fuzz-findings":
                    options.FuzzFindings = NextValue() ?? "";
                    if (string.IsNullOrWhiteSpace(options.FuzzFindings)) { error = "--fuzz-findings needs a folder"; return false; }
                    break;
                case "--soak":
                    if (Whole("--soak", Next(), 1, long.MaxValue, "a number of frames", out long frames, out error)) options.Soak = frames;
                    else return false;
                    break;
                case "--seed":
                    {
                        string? seed = Next();
                        if (!ulong.TryParse(seed, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                        {
                            error = IsDigits(seed) ? $"--seed {seed} is too large; it needs a whole number of at most {ulong.MaxValue}" : "--seed needs a whole number of 0 or more";
                            return false;
                        }
                        options.Seed = seed;
                        break;
                    }
                case "--trace": options.Trace = true; break;
                case "--write-icon":
                    options.WriteIcon = NextValue();
                    if (string.IsNullOrWhiteSpace(options.WriteIcon)) { error = "--write-icon needs a file name"; return false; }
                    if (!IsPngName(options.WriteIcon)) { error = $"--write-icon needs a file name ending in .png (not '{options.WriteIcon}')"; return false; }
                    break;
                case "--random-moves":
                    if (Whole("--random-moves", Next(), 1, int.MaxValue, "a number of moves", out long k, out error)) options.RandomMoves = (int)k;
                    else return false;
                    break;
                case "-h":
                case "--help": options.Help = true; break;
                case "--version": error = "--version prints the build and exits; it goes alone"; return false;
                default: error = $"unknown option '{a}'"; return false;
            }
        }
        error = Conflict(options, args);
        return error.Length == 0;
    }

    /// <summary>Every option <see cref="Parse"/> knows; each may be given once.</summary>
    static readonly string[] Known =
    [
        "--frames", "--screenshot", "--level", "--daily", "--script", "--measure", "--fixed-step", "--draw-every-frame", "--demo", "--dev", "--no-msaa", "--msaa",
        "--edge-pass", "--no-edge-pass", "--no-aa", "--size", "--levels", "--autoplay", "--headless", "--check-levels",
        "--fuzz-loaders", "--fuzz-findings", "--soak", "--seed", "--trace", "--write-icon", "--random-moves", "--help",
    ];

    /// <summary>Reads a whole number from <paramref name="min"/> to <paramref name="max"/> for <paramref name="option"/>;
    /// false with the one-line reason otherwise: what it needs, or that the number is too large for it.</summary>
    static bool Whole(string option, string? text, long min, long max, string what, out long value, out string error)
    {
        error = "";
        value = 0;
        bool negative = text is { Length: > 1 } && text[0] == '-';
        string digits = text is { Length: > 1 } && text[0] is '+' or '-' ? text[1..] : text ?? "";
        if (IsDigits(digits))
        {
            bool parsed = long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
            if (parsed && value >= min && value <= max) return true;
            if (!negative && (!parsed || value > max))
            {
                error = $"{option} {text} is too large; it needs {what} of at most {max}";
                return false;
            }
        }
        error = $"{option} needs {what} of {(min == 0 ? "0 or more" : "at least " + min.ToString(CultureInfo.InvariantCulture))}";
        return false;
    }

    /// <summary>A window side of at least 64 pixels, larger ones taken as <see cref="MaxWindowSide"/>.</summary>
    static bool Side(string text, out int side)
    {
        side = 0;
        if (!IsDigits(text)) return false;
        side = text.TrimStart('0').Length > 9 ? MaxWindowSide : (int)Math.Min(long.Parse(text, CultureInfo.InvariantCulture), MaxWindowSide);
        return side >= 64;
    }

    static bool IsDigits(string? s)
    {
        if (string.IsNullOrEmpty(s)) return false;
        foreach (char c in s) if (c is < '0' or > '9') return false;
        return true;
    }

    /// <summary>The first pair of options that cannot go together, as a message; "" when they all can.</summary>
    static string Conflict(HostOptions o, string[] args)
    {
        if (o.Daily is not null && o.Level >= 0) return "--daily and --level each choose the level to play; give one";
        if (o.Daily is not null && (o.Demo || o.CheckLevels || o.LevelsFolder is not null || o.Soak > 0))
            return "--daily plays the daily puzzle; it goes with neither --demo, --check-levels, --levels nor --soak";
        if (o.CheckLevels && (o.Autoplay > 0 || o.Demo || o.Script is not null || o.Level >= 0))
            return "--check-levels checks every level and plays none; it goes with --levels only";
        if (o.CheckLevels)
        {
            foreach (string window in WindowOnly)
                if (Array.IndexOf(args, window) >= 0) return $"--check-levels opens no window; {window} needs one";
        }
        if (o.WriteIcon is not null && args.Length > 2) return "--write-icon writes the icon and exits; it goes alone";
        if (o.Soak > 0 && (!o.Headless || !OnlyOptions(args, "--soak", "--headless", "--seed")))
            return "--soak goes with --headless and --seed only";
        if (o.FuzzInputs > 0 && !OnlyOptions(args, "--fuzz-loaders", "--seed", "--fuzz-findings"))
            return "--fuzz-loaders goes with --seed and --fuzz-findings only";
        if (o.Headless && o.Autoplay == 0 && o.Soak == 0) return "--headless needs --autoplay N or --soak FRAMES";
        if ((o.Seed is not null || o.Trace || o.RandomMoves > 0) && !o.Headless && o.FuzzInputs == 0) return "--seed, --trace and --random-moves need --autoplay N --headless";
        if (o.DrawEveryFrame && !o.FixedStep) return "--draw-every-frame goes with --fixed-step (other runs draw every frame anyway)";
        if (o.Autoplay > 0 && o.Script is not null) return "--autoplay and --script both drive the game; give one";
        if (o.Demo && (o.Autoplay > 0 || o.LevelsFolder is not null)) return "--demo plays no levels; it goes with neither --autoplay nor --levels";
        if (Array.IndexOf(args, "--no-aa") >= 0 && (Array.IndexOf(args, "--msaa") >= 0 || Array.IndexOf(args, "--edge-pass") >= 0))
            return "--no-aa turns every kind of anti-aliasing off; it goes with neither --msaa nor --edge-pass";
        if (Array.IndexOf(args, "--msaa") >= 0 && Array.IndexOf(args, "--no-msaa") >= 0) return "--msaa and --no-msaa ask for opposite things; give one";
        if (Array.IndexOf(args, "--edge-pass") >= 0 && Array.IndexOf(args, "--no-edge-pass") >= 0) return "--edge-pass and --no-edge-pass ask for opposite things; give one";
        if (Array.IndexOf(args, "--fuzz-findings") >= 0 && o.FuzzInputs == 0) return "--fuzz-findings names where --fuzz-loaders N keeps the inputs that found faults; it needs --fuzz-loaders N";
        if (Array.IndexOf(args, "--msaa") >= 0 && Array.IndexOf(args, "--edge-pass") >= 0)
            return "--msaa and --edge-pass each smooth the edges (the edge pass draws the scene past the multisampled window); give one";
        if (o.Headless)
        {
            foreach (string window in WindowOnly)
                if (Array.IndexOf(args, window) >= 0) return $"--headless opens no window; {window} needs one";
        }
        return "";
    }

    /// <summary>True when every option in <paramref name="args"/> is one of <paramref name="allowed"/>.</summary>
    static bool OnlyOptions(string[] args, params string[] allowed)
    {
        foreach (string a in args)
            if (a.StartsWith("--", StringComparison.Ordinal) && Array.IndexOf(allowed, a) < 0) return false;
        return true;
    }

    /// <summary>Checks the folders the options name before anything runs: the findings folder of a fuzz run must be
    /// a folder that can be made and written. Returns "" when they are usable, else one line naming the option.
    /// Leaves no folder behind that was not there.</summary>
    public string CheckFolders()
    {
        if (FuzzInputs == 0) return "";
        string dir = FuzzFindings;
        try
        {
            if (File.Exists(dir)) return $"--fuzz-findings {dir}: is a file, not a folder";
            bool made = !Directory.Exists(dir);
            try { Directory.CreateDirectory(dir); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                return $"--fuzz-findings {dir}: the folder cannot be made ({ex.Message})";
            }
            string probe = Path.Combine(dir, ".knotless-write-check");
            string? why = AtomicFile.TryWrite(probe, [], makeFolder: false);
            try
            {
                if (why is null) File.Delete(probe);
                if (made) Directory.Delete(dir);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            return why is null ? "" : $"--fuzz-findings {dir}: the folder cannot be written ({why})";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"--fuzz-findings {dir}: {ex.Message}";
        }
    }

    static readonly string[] WindowOnly = ["--frames", "--screenshot", "--measure", "--fixed-step", "--draw-every-frame", "--size", "--msaa", "--no-msaa", "--edge-pass", "--no-edge-pass", "--no-aa", "--dev"];

    /// <summary>The arguments of the headless autoplay runner for these options.</summary>
    public string[] HeadlessRunnerArgs()
    {
        var list = new List<string> { "--autoplay", Autoplay.ToString(CultureInfo.InvariantCulture), "--headless" };
        if (LevelsFolder is not null) list.AddRange(["--levels", LevelsFolder]);
        // The runner counts levels from 1.
        if (Level >= 0) list.AddRange(["--from", (Level + 1).ToString(CultureInfo.InvariantCulture)]);
        if (Daily is { } day) list.AddRange(["--daily", day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)]);
        if (Seed is not null) list.AddRange(["--seed", Seed]);
        if (Trace) list.Add("--trace");
        if (RandomMoves > 0) list.AddRange(["--random-moves", RandomMoves.ToString(CultureInfo.InvariantCulture)]);
        return list.ToArray();
    }

    /// <summary>Largest window side taken from <c>--size</c>, in pixels; larger values are clamped.</summary>
    public const int MaxWindowSide = 8192;

    /// <summary>True when <paramref name="path"/> names a PNG file (the only format screenshots are written in).</summary>
    public static bool IsPngName(string path) => path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && Path.GetFileName(path).Length > 4;

}
