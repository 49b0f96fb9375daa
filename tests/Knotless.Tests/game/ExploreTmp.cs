/*
 * Measures how often and how quickly IslandDesigner.Design finds a puzzle for several pairs of
 * rope and anchor counts, with a histogram of the fewest moves. It asserts nothing and, being
 * explicit, runs only when asked for.
 */
using Knotless.Engine;
using Knotless.Generator;
namespace Knotless.Tests.Game;
public sealed class ExploreTmp
{
    [Fact(Explicit = true)]
    public void Explore()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var (n, m) in new[] { (2, 5), (3, 5), (4, 5), (4, 6), (5, 6) })
        {
            var row = GameSettings.Default.WithAnchorsPerRow(m);
            var hist = new int[20];
            var used = new HashSet<string>();
            var rnd = new GameRandom(7);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            int found = 0;
            for (int i = 0; i < (n == 5 ? 30 : 100); i++)
            {
                var p = IslandDesigner.Design(rnd, row, n, 1, 19, used, 50);
                // The folder must exist already: AppendAllText creates the file but not its
                // directory. Logging each attempt keeps the results if the run is stopped.
                File.AppendAllText("/tmp/explore/log.txt", $"{n} {m} {p?.FewestMoves} {sw.ElapsedMilliseconds}\n");
                if (p is null) continue;
                hist[p.FewestMoves]++; found++;
            }
            sb.AppendLine($"{n} ropes {m} anchors: {found} found in {sw.ElapsedMilliseconds} ms: " + string.Join(" ", hist.Select((c, k) => c > 0 ? $"{k}:{c}" : "").Where(x => x != "")));
        }
        File.WriteAllText("/tmp/explore/out.txt", sb.ToString());
    }
}
