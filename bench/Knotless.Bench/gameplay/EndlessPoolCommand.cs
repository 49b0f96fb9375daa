using System.Diagnostics;
using System.Globalization;
using Knotless.Generator;

namespace Knotless.Bench.Gameplay;

/// <summary>
/// <c>endless-pool FILE [--no-settle]</c>: builds the endless pools (<see cref="EndlessPool.Build"/>) of four and five
/// ropes on six anchors, keeps the puzzles whose ropes, settled alone by the rope solver, read back as designed
/// (unless <c>--no-settle</c>), and writes them to FILE (the game library's <c>level/generator/EndlessPool.txt</c>).
/// Prints the counts by fewest moves and the time taken.
/// </summary>
public static class EndlessPoolCommand
{
    public static void Run(string[] args)
    {
        string file = args.Length > 1 ? args[1] : "EndlessPool.txt";
        bool settle = Array.IndexOf(args, "--no-settle") < 0;
        var row = GameSettings.Default.WithAnchorsPerRow(EndlessPool.AnchorCount);
        var kept = new List<PoolIsland>();
        var summary = new List<string>();
        foreach (int ropes in new[] { 4, 5 })
        {
            var clock = Stopwatch.StartNew();
            var histogram = new int[EndlessPool.MaxMoves + 1];
            var pool = EndlessPool.Build(row, ropes, histogram);
            double built = clock.Elapsed.TotalSeconds;
            var faithful = new bool[pool.Count];
            if (settle)
                Parallel.For(0, pool.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
                {
                    var plan = EndlessPool.Plan(pool[i], row);
                    if (plan is null) return;
                    var settled = ShapeSettler.Settle("P", new[] { plan }, row);
                    faithful[i] = settled.Puzzles[0] is { } p && IslandModel.Key(p) == plan.PuzzleKey;
                });
            int refused = 0;
            var byMoves = new SortedDictionary<int, int>();
            for (int i = 0; i < pool.Count; i++)
            {
                if (settle && !faithful[i]) { refused++; continue; }
                kept.Add(pool[i]);
                byMoves[pool[i].FewestMoves] = byMoves.GetValueOrDefault(pool[i].FewestMoves) + 1;
            }
            string line = string.Create(CultureInfo.InvariantCulture,
                $"{ropes} ropes on {EndlessPool.AnchorCount} anchors: {histogram.Sum()} tangled puzzles by fewest moves (0: over {EndlessPool.MaxMoves} or unsolved) {string.Join(" ", histogram.Select((c, m) => $"{m}:{c}").Where(s => !s.EndsWith(":0", StringComparison.Ordinal)))}; pool {pool.Count}, {refused} refused by settling, kept {string.Join(" ", byMoves.Select(kv => $"{kv.Key}:{kv.Value}"))}; built in {built:0.0} s, settled in {clock.Elapsed.TotalSeconds - built:0.0} s");
            Console.WriteLine(line);
            summary.Add($"{ropes} ropes: {pool.Count - refused}");
        }
        File.WriteAllText(file, EndlessPool.Format(kept, $"endless pool, written by the bench's endless-pool command: {string.Join(", ", summary)}; anchors moves starts ends layers"));
        Console.WriteLine($"wrote {kept.Count} puzzles to {file}");
    }
}
