using System.Diagnostics;
using System.Globalization;
using Knotless.Generator;

namespace Knotless.Bench.Gameplay;

/// <summary>
/// <c>endless-pool FILE [--no-settle] [--keep-straight | --keep-all] [--woven FOUR FIVE BOSS] [--play]</c>: builds the endless pools of four
/// and five ropes on six anchors: the straight ones (<see cref="EndlessPool.Build"/>, or with <c>--keep-straight</c>
/// those of the game library's pool as they are) and woven ones designed by <see cref="EndlessPool.Weave"/> (about
/// FOUR of four ropes and FIVE of five ropes of five to seven moves, BOSS of five ropes and eight or nine moves).
/// Measures every puzzle's good first moves, keeps the puzzles whose ropes, settled alone by the rope solver, read
/// back as designed (unless <c>--no-settle</c>); with <c>--play</c>, of those a deck may deal
/// (<see cref="EndlessLevels.Dealable"/>), only those the bot plays alone in their fewest moves with the physics
/// agreeing with the model throughout (<see cref="LevelProof.Prove"/>). <c>--keep-all</c> takes every
/// puzzle of the library's pool as it is (measured, settled) and only plays it. Writes them to FILE (the game library's
/// <c>level/generator/EndlessPool.txt</c>). Prints the counts by fewest moves and the time taken. The same arguments
/// write the same file.
/// </summary>
public static class EndlessPoolCommand
{
    /// <summary>Workers designing and settling side by side (the machine is shared).</summary>
    const int Workers = 6;
    /// <summary>Seed of the woven designs (worker w of a kind uses this plus its kind and number).</summary>
    const ulong WovenSeed = 0x7A3B_91C4_55E0_2D17UL;

    public static void Run(string[] args)
    {
        string file = args.Length > 1 ? args[1] : "EndlessPool.txt";
        bool settle = Array.IndexOf(args, "--no-settle") < 0;
        bool keepStraight = Array.IndexOf(args, "--keep-straight") >= 0;
        int woven = Array.IndexOf(args, "--woven");
        int[] wovenCounts = woven < 0 ? [0, 0, 0]
            : [int.Parse(args[woven + 1], CultureInfo.InvariantCulture), int.Parse(args[woven + 2], CultureInfo.InvariantCulture), int.Parse(args[woven + 3], CultureInfo.InvariantCulture)];
        bool play = Array.IndexOf(args, "--play") >= 0;
        var row = GameSettings.Default.WithAnchorsPerRow(EndlessPool.AnchorCount);
        var kept = new List<PoolIsland>();
        var summary = new List<string>();
        if (Array.IndexOf(args, "--keep-all") >= 0)
        {
            foreach (var group in EndlessPool.All.GroupBy(p => (p.Ropes, p.Woven, Boss: p.FewestMoves > EndlessLevels.OrdinaryMaxMoves)))
            {
                var clock = Stopwatch.StartNew();
                var list = group.ToList();
                var played = play ? Played(list, row) : list;
                kept.AddRange(played);
                string name = $"{(group.Key.Woven ? "woven" : "straight")} {group.Key.Ropes} ropes{(group.Key.Boss ? ", 8 or 9 moves" : "")}";
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {list.Count} in the library's pool, {list.Count - played.Count} refused by the bot's play, kept {Counts(played)}; in {clock.Elapsed.TotalSeconds:0.0} s"));
                summary.Add($"{name}: {played.Count}");
            }
            File.WriteAllText(file, EndlessPool.Format(kept, $"endless pool, written by the bench's endless-pool command: {string.Join(", ", summary)}; anchors moves starts ends layers braid good/first"));
            Console.WriteLine($"wrote {kept.Count} puzzles to {file}");
            return;
        }
        foreach (int ropes in new[] { 4, 5 })
        {
            var clock = Stopwatch.StartNew();
            var histogram = new int[EndlessPool.MaxMoves + 1];
            var pool = keepStraight ? EndlessPool.Of(ropes, false).ToList() : EndlessPool.Build(row, ropes, histogram);
            double built = clock.Elapsed.TotalSeconds;
            var measured = Keep(pool, row, settle, measure: true, out int refused);
            if (play) measured = Played(measured, row);
            kept.AddRange(measured);
            string line = string.Create(CultureInfo.InvariantCulture,
                $"{ropes} straight ropes on {EndlessPool.AnchorCount} anchors: {(keepStraight ? "kept from the library's pool" : $"{histogram.Sum()} tangled puzzles by fewest moves (0: over {EndlessPool.MaxMoves} or unsolved) {string.Join(" ", histogram.Select((c, m) => $"{m}:{c}").Where(s => !s.EndsWith(":0", StringComparison.Ordinal)))}")}; pool {pool.Count}, {refused} refused by settling, kept {Counts(measured)}; good first moves {Shares(measured)}; built in {built:0.0} s, measured and settled in {clock.Elapsed.TotalSeconds - built:0.0} s");
            Console.WriteLine(line);
            summary.Add($"{ropes} straight ropes: {measured.Count}");
        }
        var kinds = new (string Name, int Ropes, int Min, int Max, double Share, int Count)[]
        {
            ("woven 4 ropes", 4, EndlessPool.MinMoves, EndlessLevels.OrdinaryMaxMoves, EndlessLevels.MaxOptimalShare, wovenCounts[0]),
            ("woven 5 ropes", 5, EndlessPool.MinMoves, EndlessLevels.OrdinaryMaxMoves, EndlessLevels.MaxOptimalShare, wovenCounts[1]),
            ("woven boss", 5, EndlessLevels.OrdinaryMaxMoves + 1, EndlessPool.MaxMoves, EndlessLevels.MaxOptimalShare, wovenCounts[2]),
        };
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in kept) if (EndlessPool.Plan(p, row) is { } plan) used.Add(EndlessReportCommand.KeyOf(plan));
        for (int kind = 0; kind < kinds.Length; kind++)
        {
            var (name, ropes, min, max, share, count) = kinds[kind];
            if (count == 0) continue;
            var clock = Stopwatch.StartNew();
            var designed = new List<PoolIsland>[Workers];
            var tried = new int[Workers];
            // Each worker designs and settles on its own seed until it keeps its share, so the file does not
            // depend on how the workers are scheduled.
            Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers }, w =>
            {
                var random = new Knotless.Engine.GameRandom(WovenSeed + (ulong)(kind * 1000 + w));
                var mine = new HashSet<string>(StringComparer.Ordinal);
                var list = new List<PoolIsland>();
                int misses = 0;
                while (list.Count < (count + Workers - 1) / Workers && misses < 20)
                {
                    var island = EndlessPool.Weave(random, row, ropes, min, max, share, mine);
                    if (island is null) { misses++; continue; }
                    tried[w]++;
                    if (settle && !Faithful(island, row)) continue;
                    list.Add(island);
                }
                designed[w] = list;
            });
            // Worker by worker in order, each puzzle once over the whole pool.
            var faithful = new List<PoolIsland>();
            foreach (var list in designed)
                foreach (var island in list)
                    if (EndlessPool.Plan(island, row) is { } plan && used.Add(EndlessReportCommand.KeyOf(plan))) faithful.Add(island);
            int refused = tried.Sum() - designed.Sum(l => l.Count);
            if (play) faithful = Played(faithful, row);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name}: designed {tried.Sum()}, {refused} refused by settling, kept {faithful.Count} distinct {Counts(faithful)}; good first moves {Shares(faithful)}; in {clock.Elapsed.TotalSeconds:0.0} s"));
            kept.AddRange(faithful);
            summary.Add($"{name}: {faithful.Count}");
        }
        File.WriteAllText(file, EndlessPool.Format(kept, $"endless pool, written by the bench's endless-pool command: {string.Join(", ", summary)}; anchors moves starts ends layers braid good/first"));
        Console.WriteLine($"wrote {kept.Count} puzzles to {file}");
    }

    /// <summary>The puzzles of <paramref name="pool"/> (measured first when asked) whose ropes, settled alone, read
    /// back as designed, in order.</summary>
    static List<PoolIsland> Keep(List<PoolIsland> pool, GameSettings row, bool settle, bool measure, out int refused)
    {
        var result = new PoolIsland?[pool.Count];
        Parallel.For(0, pool.Count, new ParallelOptions { MaxDegreeOfParallelism = Workers }, i =>
        {
            var island = measure ? EndlessPool.Measure(pool[i], row) : pool[i];
            var plan = EndlessPool.Plan(island, row);
            if (plan is null) return;
            if (settle && !Faithful(island, row)) return;
            result[i] = island;
        });
        refused = result.Count(r => r is null);
        return result.Where(r => r is not null).Select(r => r!).ToList();
    }

    /// <summary>The islands of <paramref name="pool"/>, in order, that the bot plays alone, as an endless level of one
    /// island, in their fewest moves with no disagreement between the physics and the model.</summary>
    static List<PoolIsland> Played(List<PoolIsland> pool, GameSettings row)
    {
        var proven = new bool[pool.Count];
        Parallel.For(0, pool.Count, new ParallelOptions { MaxDegreeOfParallelism = Workers }, i =>
        {
            // Each game in hubs of its own, so the workers' games never hear one another.
            using var hubs = Knotless.Engine.EventTable.Isolate();
            if (!EndlessLevels.Dealable(pool[i])) { proven[i] = true; return; }
            if (EndlessPool.Plan(pool[i], row) is not { } plan) return;
            var level = LevelGenerator.Settle(EndlessLevels.MaxLevelNumber, "P", [plan], row, EndlessPool.AnchorCount, new Knotless.Engine.GameRandom(1), _ => null);
            proven[i] = level is not null && LevelProof.Prove(level).Proven;
        });
        var kept = new List<PoolIsland>();
        for (int i = 0; i < pool.Count; i++) if (proven[i]) kept.Add(pool[i]);
        return kept;
    }

    /// <summary>Whether the island's ropes, settled alone, read back as the puzzle designed.</summary>
    static bool Faithful(PoolIsland island, GameSettings row)
    {
        if (EndlessPool.Plan(island, row) is not { } plan) return false;
        var settled = ShapeSettler.Settle("P", new[] { plan }, row);
        return settled.Puzzles[0] is { } p && IslandModel.Key(p) == plan.PuzzleKey;
    }

    static string Counts(List<PoolIsland> islands) =>
        string.Join(" ", islands.GroupBy(p => p.FewestMoves).OrderBy(g => g.Key).Select(g => $"{g.Key}:{g.Count()}"));

    static string Shares(List<PoolIsland> islands) =>
        string.Join(" ", islands.GroupBy(p => $"{p.GoodFirstMoves}/{p.FirstMoves}").OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => $"{g.Key}:{g.Count()}"));
}
