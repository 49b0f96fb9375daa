using System.Diagnostics;
using System.Globalization;
using Knotless.Bot;
using Knotless.Engine;
using Knotless.Solver;

namespace Knotless.Bench.Gameplay;

/// <summary>
/// The game's update times as the window runs them (solver on its worker threads, levels built over frames behind
/// the loading cover), without drawing: every frame's update is timed on its own. Two runs:
/// <list type="bullet">
/// <item><c>frame-stalls moves [LEVEL] [MOVES] [ROUNDS]</c>: random legal moves (almost all wrong) on the first
/// island of LEVEL (counted from 1; 58 by default), MOVES of them (40), in ROUNDS fresh games of one process (3); prints
/// each round's worst update, its 99th percentile and the frames over 20 ms, and where the worst one fell.</item>
/// <item><c>frame-stalls load LEVEL...</c>: builds a game on each LEVEL in turn (the first one cold: nothing of the
/// game compiled yet) and prints the first frame's update (where every component starts) and the worst update after
/// it until two seconds after the level is announced.</item>
/// </list>
/// <c>dotnet run -c Release --project bench/Knotless.Bench -- frame-stalls moves 58 40 3</c>
/// </summary>
public static class FrameStallCommand
{
    const float Frame = 1f / 60f;

    public static void Run(string[] args)
    {
        string mode = args.Length > 1 ? args[1] : "moves";
        if (mode == "load")
        {
            var levels = new List<int>();
            for (int i = 2; i < args.Length; i++) levels.Add(int.Parse(args[i], CultureInfo.InvariantCulture));
            if (levels.Count == 0) levels.AddRange([59, 60, 121, 122]);
            Loads(levels);
            return;
        }
        int level = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 58;
        int moves = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 40;
        int rounds = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 3;
        var content = GameContent.Load();
        for (int r = 0; r < rounds; r++) Moves(content, level, moves, (ulong)(11 + r));
    }

    sealed class Game : IDisposable
    {
        public required HeadlessHost Host;
        public required ScriptedInput Input;
        public required GameSceneObjects Objects;
        public required ThreadedLevelSolver Solver;
        public Scene Scene => Host.Scene;
        public void Dispose()
        {
            Solver.Dispose();
            Scene.Events.Clear();
        }
    }

    /// <summary>The game as the window builds it, on a manual clock: workers for the solver, warm-ups started,
    /// levels built over frames.</summary>
    static Game Build(GameContent content, int levelNumber, ulong seed)
    {
        var host = new HeadlessHost(new Scene(seed));
        host.Scene.Log.Sink = e =>
        {
            if (e.Level != LogLevel.Info) Console.Error.WriteLine("game: " + e.Message);
        };
        var store = new MemorySettingsStore();
        store.SetInt(PlayerSO.CurrentLevelKey, levelNumber - 1);
        host.Scene.Services.Set<ISettingsStore>(store);
        Knotless.Generator.EndlessLevelSource.Register(host.Scene);
        var solver = new ThreadedLevelSolver();
        host.Scene.Services.Set<ILevelSolverService>(solver);
        solver.Prestart();
        SolverWarmUp.Start();
        RopeWarmUp.Start();
        var input = ScriptedInput.Install(host.Scene);
        var objects = GameSceneBuilder.Build(host.Scene, content);
        objects.LevelDesign.loadOverFrames = true;
        return new Game { Host = host, Input = input, Objects = objects, Solver = solver };
    }

    static void Moves(GameContent content, int levelNumber, int moves, ulong seed)
    {
        using var game = Build(content, levelNumber, seed);
        var bot = new PuzzleBot(game.Scene, game.Input, game.Objects.GameManager, game.Objects.ControlManager)
        {
            RandomPlay = new GameRandom(seed * 7919 + 1),
        };
        bool loaded = false;
        var subscriptions = new Subscriptions();
        EventManager.SubscribeLevelLoaded(subscriptions, (_, _, _) => loaded = true);
        var times = new List<double>(1 << 16);
        var clock = new Stopwatch();
        double worst = 0;
        int worstFrame = 0, worstMove = 0, island = -1;
        string worstCause = "";
        bool started = false;
        try
        {
            // The level's load is measured by the load run; this one times the frames from the first move on.
            while (bot.Agreement.Moves < moves && bot.Failure is null && game.Scene.Clock.Time < moves * 30.0 + 60.0)
            {
                if (loaded)
                {
                    loaded = false;
                    bot.Restart();
                    island = game.Objects.GameManager.currentIslandIndex;
                }
                // Moves are counted on the first island only; a random run that frees it plays on to the next.
                if (island >= 0 && game.Objects.GameManager.currentIslandIndex != island) break;
                bot.Tick();
                int gcBefore = GC.CollectionCount(0) + GC.CollectionCount(1) * 100 + GC.CollectionCount(2) * 10000;
                long jitBefore = System.Runtime.JitInfo.GetCompiledMethodCount();
                clock.Restart();
                game.Host.Step(Frame);
                double ms = clock.Elapsed.TotalMilliseconds;
                int gcs = GC.CollectionCount(0) + GC.CollectionCount(1) * 100 + GC.CollectionCount(2) * 10000 - gcBefore;
                long jitted = System.Runtime.JitInfo.GetCompiledMethodCount() - jitBefore;
                if (!started) started = bot.Agreement.Moves > 0;
                if (!started) continue;
                times.Add(ms);
                if (ms > worst)
                {
                    worst = ms;
                    worstFrame = times.Count;
                    worstMove = bot.Agreement.Moves;
                    worstCause = $"collections (gen0 + 100 gen1 + 10000 gen2) {gcs}, methods compiled {jitted}";
                }
            }
        }
        finally
        {
            subscriptions.UnsubscribeAll();
        }
        times.Sort();
        int over = 0;
        foreach (double t in times) if (t > 20) over++;
        double p99 = times.Count > 0 ? times[(int)Math.Min(times.Count - 1, Math.Ceiling(times.Count * 0.99) - 1)] : 0;
        double median = times.Count > 0 ? times[times.Count / 2] : 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {levelNumber}, seed {seed}: {bot.Agreement.Moves} moves over {times.Count} frames; update median {median:F2} ms, p99 {p99:F2} ms, worst {worst:F2} ms (frame {worstFrame}, after move {worstMove}; {worstCause}); frames over 20 ms: {over}"));
    }

    static void Loads(List<int> levels)
    {
        var content = GameContent.Load();
        bool cold = true;
        foreach (int levelNumber in levels)
        {
            var clock = Stopwatch.StartNew();
            using var game = Build(content, levelNumber, 1);
            double buildMs = clock.Elapsed.TotalMilliseconds;
            bool loaded = false;
            var subscriptions = new Subscriptions();
            EventManager.SubscribeLevelLoaded(subscriptions, (_, _, _) => loaded = true);
            double worst = 0, first = 0;
            long worstJitted = 0;
            int frames = 0, worstFrame = 0;
            var wall = Stopwatch.StartNew();
            try
            {
                // Until the level is announced (a generated level is made on a worker meanwhile, so this waits by
                // the wall clock), and two seconds of frames after it.
                int after = -1;
                while (wall.Elapsed.TotalSeconds < 60 && (after < 0 || frames < after))
                {
                    long jitBefore = System.Runtime.JitInfo.GetCompiledMethodCount();
                    clock.Restart();
                    game.Host.Step(Frame);
                    double ms = clock.Elapsed.TotalMilliseconds;
                    long jitted = System.Runtime.JitInfo.GetCompiledMethodCount() - jitBefore;
                    frames++;
                    if (frames == 1) first = ms;
                    else if (ms > worst)
                    {
                        worst = ms;
                        worstFrame = frames;
                        worstJitted = jitted;
                    }
                    if (ms > 16) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame {frames}: {ms:F2} ms, {jitted} methods compiled, loaded {loaded}"));
                    if (loaded && after < 0) after = frames + 120;
                }
            }
            finally
            {
                subscriptions.UnsubscribeAll();
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"load level {levelNumber}{(cold ? " (cold)" : "")}: scene built in {buildMs:F0} ms, first frame (components start) {first:F2} ms, worst update after it {worst:F2} ms (frame {worstFrame} of {frames}, {worstJitted} methods compiled), loaded: {loaded}"));
            cold = false;
        }
    }
}
