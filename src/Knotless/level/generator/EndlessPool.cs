using System.Globalization;
using System.Text;
using Knotless.Engine;
using Knotless.Solver;

namespace Knotless.Generator;

/// <summary>
/// The puzzles endless levels are dealt from: every distinct puzzle (by <see cref="PuzzleKeys.Of"/>) of four and of
/// five ropes laid straight on a row of six anchors that starts tangled and needs from <see cref="MinMoves"/> to
/// <see cref="MaxMoves"/> moves, each with one layout that makes it, and woven puzzles (<see cref="Weave"/>: a pair
/// winding two or three times), each with its good first moves measured. Enumerating, designing and solving them
/// takes minutes, so the lists are built ahead (<see cref="Build"/> and <see cref="Weave"/>; the bench's
/// <c>endless-pool</c> command keeps the puzzles whose ropes, settled alone, read back as designed, and writes them)
/// and carried in the game library as the text resource <see cref="ResourceName"/>, one puzzle a line.
/// </summary>
public static class EndlessPool
{
    /// <summary>The anchors of the row of every pool island.</summary>
    public const int AnchorCount = 6;
    /// <summary>Fewest moves of the easiest pool island (the hardest shipped levels need at least five per island).</summary>
    public const int MinMoves = 5;
    /// <summary>Fewest moves of the hardest pool island.</summary>
    public const int MaxMoves = 9;
    /// <summary>Colours there were when the pool file was written: a five-rope island of the pool frees its four
    /// first ropes in its fewest moves, so it plays the same whether or not its fifth rope carries meeples.</summary>
    const int PoolColours = 4;
    /// <summary>Name of the pool resource in the game library.</summary>
    public const string ResourceName = "Knotless.EndlessPool.txt";

    static readonly Lazy<PoolIsland[]> Loaded = new(Load);

    /// <summary>Every puzzle of the pool, in file order.</summary>
    public static IReadOnlyList<PoolIsland> All => Loaded.Value;
    /// <summary>The pool of islands of four ropes laid straight.</summary>
    public static IReadOnlyList<PoolIsland> FourRopes => Of(4, false);
    /// <summary>The pool of islands of five ropes laid straight.</summary>
    public static IReadOnlyList<PoolIsland> FiveRopes => Of(5, false);

    /// <summary>The puzzles of <paramref name="ropes"/> ropes, woven or laid straight, in file order.</summary>
    public static PoolIsland[] Of(int ropes, bool woven) => Array.FindAll(Loaded.Value, p => p.Ropes == ropes && p.Woven == woven);

    static PoolIsland[] Load()
    {
        using var stream = typeof(EndlessPool).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"the game library carries no {ResourceName}");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return Parse(reader.ReadToEnd()).ToArray();
    }

    /// <summary>Every distinct puzzle of <paramref name="ropes"/> ropes on the row of <paramref name="row"/> laid
    /// straight (ropes taken in start order, every end and layer order tried), that starts tangled and needs from
    /// <see cref="MinMoves"/> to <see cref="MaxMoves"/> moves, in the order met. On islands of more ropes than
    /// colours, the rope without a meeple goes last, chosen so that freeing the others takes as many moves as freeing
    /// all; a puzzle where no rope can be left out so is not taken. <paramref name="histogram"/> counts every distinct
    /// tangled puzzle by its fewest moves (index 0: not solved within <see cref="MaxMoves"/>).</summary>
    public static List<PoolIsland> Build(GameSettings row, int ropes, int[]? histogram = null)
    {
        int m = row.anchorsPerRow;
        if (ropes < 2 || ropes >= m) throw new ArgumentOutOfRangeException(nameof(ropes));
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var found = new List<PoolIsland>();
        var layerOrders = Permutations(Enumerable.Range(0, ropes).ToArray(), ropes);
        var endOrders = Permutations(Enumerable.Range(0, m).ToArray(), ropes);
        int all = (1 << ropes) - 1;
        foreach (var starts in Subsets(m, ropes))
            foreach (var ends in endOrders)
                foreach (var layers in layerOrders)
                {
                    var plan = new IslandPlan(m, starts, ends, layers, 0, "");
                    var puzzle = IslandModel.Read(m, starts, IslandModel.LayAll(plan, row, Vec3.Zero));
                    if (puzzle is null) continue;
                    if ((TwistPuzzle.FreeMask(puzzle.Anchors, puzzle.Twists, ropes, puzzle.Braid) & all) != 0) continue;
                    if (!seen.Add(PuzzleKeys.Of(puzzle))) continue;
                    var result = LevelSolver.Solve(puzzle, -1, MaxMoves, SolveBudget.Thorough);
                    int moves = result.Outcome == SolveOutcome.Solved ? result.MoveCount : 0;
                    if (histogram is not null && moves < histogram.Length) histogram[moves]++;
                    if (moves < MinMoves) continue;
                    int left = ropes <= PoolColours ? ropes - 1 : LeftOut(puzzle, moves);
                    if (left < 0) continue;
                    found.Add(new PoolIsland(m, LastAt(starts, left), LastAt(ends, left), LastAt(layers, left), moves));
                }
        return found;
    }

    /// <summary>A rope that can go without a meeple: freeing all the others takes <paramref name="moves"/> moves
    /// (the last such rope, as the last is tried first); −1 when there is none.</summary>
    static int LeftOut(TwistPuzzle puzzle, int moves)
    {
        int n = puzzle.RopeCount, all = (1 << n) - 1;
        for (int q = n - 1; q >= 0; q--)
        {
            var walked = LevelSolver.Solve(puzzle, all & ~(1 << q), moves, SolveBudget.Thorough);
            if (walked.Outcome == SolveOutcome.Solved && walked.MoveCount == moves) return q;
        }
        return -1;
    }

    static int[] LastAt(int[] values, int index)
    {
        var moved = new int[values.Length];
        int j = 0;
        for (int i = 0; i < values.Length; i++) if (i != index) moved[j++] = values[i];
        moved[^1] = values[index];
        return moved;
    }

    static List<int[]> Subsets(int m, int k)
    {
        var list = new List<int[]>();
        for (int mask = 0; mask < 1 << m; mask++)
        {
            if (System.Numerics.BitOperations.PopCount((uint)mask) != k) continue;
            var s = new int[k];
            int j = 0;
            for (int a = 0; a < m; a++) if ((mask >> a & 1) != 0) s[j++] = a;
            list.Add(s);
        }
        return list;
    }

    static List<int[]> Permutations(int[] items, int k)
    {
        var list = new List<int[]>();
        var current = new int[k];
        var used = new bool[items.Length];
        void Go(int depth)
        {
            if (depth == k) { list.Add((int[])current.Clone()); return; }
            for (int i = 0; i < items.Length; i++)
            {
                if (used[i]) continue;
                used[i] = true;
                current[depth] = items[i];
                Go(depth + 1);
                used[i] = false;
            }
        }
        Go(0);
        return list;
    }

    /// <summary>The pool text: a comment line, then one puzzle a line: "anchors moves starts ends layers", each list
    /// of digits in record order (for example "6 7 0135 4102 2031"), then, when known, the braid ("-" for ropes laid
    /// straight, else its letters joined by commas, such as "1,1,-2") and the good first moves of all ("2/8").</summary>
    public static string Format(IEnumerable<PoolIsland> islands, string comment)
    {
        var text = new StringBuilder();
        text.Append("# ").Append(comment).Append('\n');
        foreach (var p in islands)
        {
            text.Append(p.AnchorCount.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(p.FewestMoves.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(string.Concat(p.Starts)).Append(' ').Append(string.Concat(p.Ends)).Append(' ').Append(string.Concat(p.Layers));
            if (p.Woven || p.FirstMoves > 0)
            {
                text.Append(' ').Append(p.Woven ? string.Join(",", p.Braid) : "-");
                text.Append(' ').Append(p.GoodFirstMoves.ToString(CultureInfo.InvariantCulture)).Append('/').Append(p.FirstMoves.ToString(CultureInfo.InvariantCulture));
            }
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>Reads pool text written by <see cref="Format"/>.</summary>
    /// <exception cref="FormatException">A line is not a pool island.</exception>
    public static List<PoolIsland> Parse(string text)
    {
        var list = new List<PoolIsland>();
        int number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if ((parts.Length != 5 && parts.Length != 7) || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int m)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int moves)
                || parts[2].Length != parts[3].Length || parts[2].Length != parts[4].Length)
                throw new FormatException($"endless pool line {number}: '{line}' is not 'anchors moves starts ends layers [braid good/first]'");
            var island = new PoolIsland(m, Digits(parts[2], number), Digits(parts[3], number), Digits(parts[4], number), moves);
            if (parts.Length == 7) island = island with { Braid = Letters(parts[5], island.Ropes, number) };
            if (parts.Length == 7)
            {
                var share = parts[6].Split('/');
                if (share.Length != 2 || !int.TryParse(share[0], NumberStyles.None, CultureInfo.InvariantCulture, out int good)
                    || !int.TryParse(share[1], NumberStyles.None, CultureInfo.InvariantCulture, out int first) || first == 0 || good > first)
                    throw new FormatException($"endless pool line {number}: '{parts[6]}' is not 'good/first' first moves");
                island = island with { FirstMoves = first, GoodFirstMoves = good };
            }
            list.Add(island);
        }
        return list;
    }

    static int[] Letters(string s, int ropes, int line)
    {
        if (s == "-") return [];
        var items = s.Split(',');
        var word = new int[items.Length];
        for (int i = 0; i < items.Length; i++)
            if (!int.TryParse(items[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out word[i]) || word[i] == 0 || Math.Abs(word[i]) >= ropes)
                throw new FormatException($"endless pool line {line}: '{s}' is not a braid of {ropes} ropes");
        return word;
    }

    static int[] Digits(string s, int line)
    {
        var d = new int[s.Length];
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] is < '0' or > '9') throw new FormatException($"endless pool line {line}: '{s}' is not a list of digits");
            d[i] = s[i] - '0';
        }
        return d;
    }

    /// <summary>The designed island of <paramref name="island"/>: its plan with the fewest moves and the exact key of
    /// the puzzle its laid ropes read as (null when they do not read as a braid, or its ends are not where its braid
    /// leads).</summary>
    public static IslandPlan? Plan(PoolIsland island, GameSettings row)
    {
        var plan = new IslandPlan(island.AnchorCount, island.Starts, island.Ends, island.Layers, island.FewestMoves, "") { Braid = island.Braid };
        Vec3[][] laid;
        try { laid = IslandModel.LayAll(plan, row, Vec3.Zero); }
        catch (ArgumentException) { return null; }
        var puzzle = IslandModel.Read(island.AnchorCount, island.Starts, laid);
        return puzzle is null ? null : plan with { PuzzleKey = IslandModel.Key(puzzle) };
    }

    /// <summary><paramref name="island"/> with its good first moves measured by the solver (from the start, every rope
    /// to every free anchor; a move is good when the fewest moves after it are one fewer). Unchanged when its ropes do
    /// not read as a braid or a first move is not decided.</summary>
    public static PoolIsland Measure(PoolIsland island, GameSettings row)
    {
        if (Plan(island, row) is not { } plan) return island;
        var puzzle = IslandModel.Read(plan.AnchorCount, plan.Starts, IslandModel.LayAll(plan, row, Vec3.Zero))!;
        double share = DepthMeasure.OptimalShare(puzzle, island.FewestMoves, -1, SolveBudget.Thorough);
        if (share < 0) return island;
        int first = island.Ropes * (island.AnchorCount - island.Ropes);
        return island with { FirstMoves = first, GoodFirstMoves = (int)Math.Round(share * first) };
    }

    /// <summary>A woven puzzle of <paramref name="ropes"/> ropes on the row of <paramref name="row"/> (a pair winding
    /// two or three times, designed by <see cref="IslandDesigner"/>) needing <paramref name="minMoves"/> to
    /// <paramref name="maxMoves"/> moves, at most <paramref name="maxShare"/> of its first moves good, whose repeat key
    /// is not in <paramref name="used"/> (it is added); null when none was found within the designer's attempts.</summary>
    public static PoolIsland? Weave(GameRandom random, GameSettings row, int ropes, int minMoves, int maxMoves, double maxShare, ISet<string> used)
    {
        var plan = IslandDesigner.Design(random, row, ropes, minMoves, maxMoves, used, IslandDesigner.Attempts, woven: true, maxShare);
        if (plan is null) return null;
        return Measure(new PoolIsland(plan.AnchorCount, plan.Starts, plan.Ends, plan.Layers, plan.FewestMoves) { Braid = plan.Braid }, row);
    }
}
