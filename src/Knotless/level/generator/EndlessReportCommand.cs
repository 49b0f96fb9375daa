using System.Diagnostics;
using System.Globalization;
using Knotless.Engine;
using LevelDesign;

namespace Knotless.Generator;

/// <summary>
/// <c>--endless-report FROM TO [--designs]</c>: makes endless levels FROM to TO as the game does
/// (<see cref="EndlessLevels.Make"/>: dealt, settled, given their rules and read back) and prints one line per level:
/// its islands' ropes, fewest moves (under their rules), whether each is woven (W) or laid straight (S), each one's
/// rules (L a locked handle, C a closed anchor, O an ordered release, - none) and good first moves (of those its rules
/// allow), and the puzzle
/// keys shortened to a digest. The key is the island's puzzle without its rules, so a puzzle dealt again under
/// other rules still counts as met again. Then every puzzle met again and the summary: distinct puzzles, the first
/// and the closest repeat, the levels that repeat an island within themselves, woven islands, rules, the fewest
/// moves and the time taken. With <c>--designs</c> the islands are the dealt designs, not settled and without rules
/// (much faster). Exit code 0 when no puzzle comes back within <see cref="EndlessLevels.NoRepeatLevels"/> levels and
/// none within a level, 1 otherwise, 2 for a bad argument.
/// </summary>
public static class EndlessReportCommand
{
    public const string Option = "--endless-report";

    /// <summary>Runs the command with the process's arguments; returns the exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        int at = Array.IndexOf(args, Option);
        bool designs = Array.IndexOf(args, "--designs") >= 0;
        if (at < 0 || at + 2 >= args.Length
            || !int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int from)
            || !int.TryParse(args[at + 2], NumberStyles.None, CultureInfo.InvariantCulture, out int to)
            || from < 1 || to < from || to > EndlessLevels.MaxLevelNumber || args.Length != 3 + (designs ? 1 : 0))
        {
            errors.WriteLine($"Knotless: {Option} needs FROM TO, level numbers with 1 <= FROM <= TO <= {EndlessLevels.MaxLevelNumber} (expected {Option} FROM TO [--designs])");
            return 2;
        }
        return Run(from, to, designs, output);
    }

    /// <summary>Reports levels <paramref name="from"/> to <paramref name="to"/>; returns the exit code.</summary>
    public static int Run(int from, int to, bool designs, TextWriter output)
    {
        var firstSeen = new Dictionary<string, int>(StringComparer.Ordinal);
        var lastSeen = new Dictionary<string, int>(StringComparer.Ordinal);
        var repeats = new List<string>();
        var byMoves = new SortedDictionary<int, int>();
        int islands = 0, withinLevel = 0, closest = int.MaxValue, firstRepeat = -1, spares = 0, woven = 0, ruled = 0, locks = 0, closed = 0, orders = 0;
        int fewestOrdinary = int.MaxValue, fewestBoss = int.MaxValue, bossLevels = 0;
        double slowest = 0, total = 0, shareSum = 0;
        int shares = 0;
        foreach (int number in Enumerable.Range(from, to - from + 1))
        {
            var clock = Stopwatch.StartNew();
            var made = designs ? null : EndlessLevels.Make(number);
            var plans = made is null ? EndlessLevels.Designs(number) : made.Islands.ToArray();
            double ms = clock.Elapsed.TotalMilliseconds;
            slowest = Math.Max(slowest, ms);
            total += ms;
            var keys = new List<string>();
            var here = new HashSet<string>(StringComparer.Ordinal);
            // Islands made from a spare slot (or by the designer), where settling refused the first one dealt.
            var dealt = designs ? null : EndlessLevels.Designs(number).Select(KeyOf).ToHashSet(StringComparer.Ordinal);
            var kinds = new List<string>();
            var depth = new List<string>();
            int sparesHere = 0;
            bool repeatsHere = false, boss = number % EndlessLevels.BossEvery == 0;
            if (boss) bossLevels++;
            for (int k = 0; k < plans.Length; k++)
            {
                var plan = plans[k];
                string key = KeyOf(plan);
                keys.Add(Digest(key));
                if (!here.Add(key)) repeatsHere = true;
                if (dealt is not null && !dealt.Contains(key)) sparesHere++;
                islands++;
                byMoves[plan.FewestMoves] = byMoves.GetValueOrDefault(plan.FewestMoves) + 1;
                if (boss && k == plans.Length - 1) fewestBoss = Math.Min(fewestBoss, plan.FewestMoves);
                else fewestOrdinary = Math.Min(fewestOrdinary, plan.FewestMoves);
                if (plan.Braid.Length > 0) woven++;
                string rules = made is null ? "-" : Rules(made.Level.islands[k + 1]);
                if (rules != "-") ruled++;
                locks += rules.Count(c => c == 'L');
                closed += rules.Count(c => c == 'C');
                orders += rules.Count(c => c == 'O');
                kinds.Add((plan.Braid.Length > 0 ? "W" : "S") + rules);
                if (made is not null && made.Level.islands[k + 1].HasRules)
                {
                    // Under its rules, counted over the first moves they allow.
                    var row = GameSettings.Default.WithAnchorsPerRow(plan.AnchorCount);
                    var plain = IslandModel.Read(plan.AnchorCount, plan.Starts, IslandModel.LayAll(plan, row, Vec3.Zero));
                    int good = 0, first = 0;
                    double share = plain is null ? -1 : EndlessRules.FirstMoveShare(IslandRuleModel.With(plain, made.Level.islands[k + 1]), plan.FewestMoves, out good, out first);
                    if (share < 0) depth.Add("?");
                    else
                    {
                        depth.Add(good.ToString(CultureInfo.InvariantCulture) + "/" + first.ToString(CultureInfo.InvariantCulture));
                        shareSum += share;
                        shares++;
                    }
                }
                else if (Pooled.Value.TryGetValue(key, out var card) && card.FirstMoves > 0)
                {
                    depth.Add(card.GoodFirstMoves.ToString(CultureInfo.InvariantCulture) + "/" + card.FirstMoves.ToString(CultureInfo.InvariantCulture));
                    shareSum += card.OptimalShare;
                    shares++;
                }
                else depth.Add("?");
                if (lastSeen.TryGetValue(key, out int before) && before != number)
                {
                    closest = Math.Min(closest, number - before);
                    if (firstRepeat < 0) firstRepeat = number;
                    repeats.Add($"  {Digest(key)}: level {number} repeats level {before} ({number - before} levels apart)");
                }
                firstSeen.TryAdd(key, number);
                lastSeen[key] = number;
            }
            if (repeatsHere) withinLevel++;
            spares += sparesHere;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{EndlessLevels.IdOf(number)}: {plans.Length} islands, ropes {string.Join(",", plans.Select(p => p.Starts.Length))}, fewest moves {string.Join(",", plans.Select(p => p.FewestMoves))}, laid/rules {string.Join(",", kinds)}, good first moves {string.Join(",", depth)}, keys {string.Join(" ", keys)}{(repeatsHere ? " (repeats an island)" : "")}{(sparesHere > 0 ? $" ({sparesHere} not as first dealt)" : "")}{(designs ? "" : $", {ms:0} ms")}"));
        }
        output.WriteLine(repeats.Count == 0 ? "puzzles met again: none" : $"puzzles met again ({repeats.Count}):");
        foreach (var line in repeats) output.WriteLine(line);
        int levels = to - from + 1;
        string timing = designs ? "" : string.Create(CultureInfo.InvariantCulture, $"; {spares} island(s) not as first dealt; {total / levels:0} ms per level on average, {slowest:0} ms at most");
        string rulesLine = designs ? "" : string.Create(CultureInfo.InvariantCulture, $"; {ruled} island(s) with rules ({locks} locked handles, {closed} closed anchors, {orders} ordered releases)");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"levels {from} to {to} ({(designs ? "designs, not settled" : "made as the game makes them")}): {islands} islands, {firstSeen.Count} distinct puzzles; first repeat {(firstRepeat < 0 ? "none" : $"at level {firstRepeat}")}; closest repeat {(closest == int.MaxValue ? "none" : $"{closest} levels apart")}; {withinLevel} level(s) repeat an island within the level; {woven} woven{rulesLine}; fewest moves {string.Join(" ", byMoves.Select(kv => $"{kv.Key}:{kv.Value}"))}, at least {(fewestOrdinary == int.MaxValue ? 0 : fewestOrdinary)} an island and {(fewestBoss == int.MaxValue ? 0 : fewestBoss)} a boss ({bossLevels} boss levels); good first moves {(shares == 0 ? 0 : shareSum / shares):0.000} of all on average{timing}"));
        return withinLevel == 0 && closest > EndlessLevels.NoRepeatLevels ? 0 : 1;
    }

    /// <summary>The rules of an island record in short: L per locked handle, C per closed anchor, O for an order; "-"
    /// for none.</summary>
    public static string Rules(Island record)
    {
        string text = new string('L', record.locks?.Count ?? 0) + new string('C', record.closedAnchors?.Count ?? 0) + (record.releaseOrder is { Count: > 0 } ? "O" : "");
        return text.Length == 0 ? "-" : text;
    }

    // Every pool puzzle by its repeat key, for its good first moves.
    static readonly Lazy<Dictionary<string, PoolIsland>> Pooled = new(() =>
    {
        var row = GameSettings.Default.WithAnchorsPerRow(EndlessPool.AnchorCount);
        var map = new Dictionary<string, PoolIsland>(StringComparer.Ordinal);
        foreach (var card in EndlessPool.All)
            if (EndlessPool.Plan(card, row) is { } plan) map.TryAdd(KeyOf(plan), card);
        return map;
    });

    /// <summary>The repeat key (<see cref="PuzzleKeys.Of"/>) of a designed island, read from its laid ropes (without
    /// the rules the island may carry).</summary>
    public static string KeyOf(IslandPlan plan)
    {
        var row = GameSettings.Default.WithAnchorsPerRow(plan.AnchorCount);
        var puzzle = IslandModel.Read(plan.AnchorCount, plan.Starts, IslandModel.LayAll(plan, row, Vec3.Zero));
        return puzzle is null ? plan.PuzzleKey : PuzzleKeys.Of(puzzle);
    }

    /// <summary>A short stable digest of a key for the report (64-bit FNV-1a, 10 hex digits).</summary>
    public static string Digest(string key)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in key) { h ^= c; h *= 1099511628211UL; }
        return (h >> 24).ToString("x10", CultureInfo.InvariantCulture);
    }
}
