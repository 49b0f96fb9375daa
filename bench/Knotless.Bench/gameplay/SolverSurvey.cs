using System.Diagnostics;
using Knotless.Engine;
using Knotless.Generator;
using Knotless.Solver;
using Knotless.Tests.Gameplay;

namespace Knotless.Bench.Gameplay;

/// <summary>
/// Solve times over whole populations of positions, which a per-call benchmark cannot show: every position within
/// three moves (right or wrong) of the start of every shipped island and of endless islands 61 to 160, and seeded
/// samples of the deeper puzzle spaces. Prints median, p99 and max time and the most bytes one solve allocated, and
/// beside them the breadth-first search on a sample of the same positions.
/// <c>dotnet run -c Release --project bench/Knotless.Bench -- solver-survey [endless-count] [sample] [hints]</c>
/// (with <c>hints</c>: the hint's searches only).
/// </summary>
public static class SolverSurvey
{
    public static void Run(string[] args)
    {
        int endless = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 100;
        int sample = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1000;
        var islands = new List<TwistPuzzle>();
        var content = GameContent.Load();
        for (int level = 0; level < content.Levels.Count; level++)
            foreach (var puzzle in LevelCheck.Check(content, level).Puzzles)
                if (puzzle is not null) islands.Add(puzzle);
        int shipped = islands.Count;
        for (int number = 61; number < 61 + endless; number++)
        {
            var level = EndlessLevels.Make(number);
            foreach (var plan in level.Islands)
            {
                var row = GameSettings.Default.WithAnchorsPerRow(plan.AnchorCount);
                if (IslandModel.Read(plan.AnchorCount, plan.Starts, IslandModel.LayAll(plan, row, Vec3.Zero)) is TwistPuzzle p) islands.Add(p);
            }
        }
        Console.WriteLine($"islands: {shipped} shipped, {islands.Count - shipped} endless");

        var positions = new List<TwistPuzzle>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var island in islands) Around(island, 3, positions, seen);
        Console.WriteLine($"positions within 3 moves: {positions.Count}");
        if (args.Length > 3 && args[3] == "hints")
        {
            Hints(positions);
            return;
        }
        Report("near the start", positions, SolveBudget.Interactive, compare: sample);
        Hints(positions);

        foreach (var (ropes, anchors, scramble) in new[] { (4, 6, 7), (5, 6, 7), (6, 7, 7), (4, 5, 10), (5, 6, 10) })
        {
            var random = new GameRandom((ulong)(ropes * 100 + anchors * 10 + scramble));
            var deep = new List<TwistPuzzle>();
            for (int i = 0; i < sample; i++) deep.Add(PuzzlePositions.Scrambled(random, ropes, anchors, scramble, braid: true));
            Report($"{ropes} ropes on {anchors} anchors wound by {scramble} moves", deep, SolveBudget.Interactive, compare: 0);
        }
    }

    /// <summary>The hint's searches from each position as the game runs them (Interactive budget): with no rope held,
    /// and with the plan's first rope held. Beside the held case, on the same positions in the same run, the way hints
    /// searched before a request could hold a rope off the first move: one capped search per other first move.</summary>
    static void Hints(List<TwistPuzzle> positions)
    {
        var inline = new InlineLevelSolver();
        foreach (bool held in new[] { false, true })
        {
            var times = new double[positions.Count];
            var before = new double[positions.Count];
            var known = new double[positions.Count];
            int differ = 0;
            for (int i = 0; i < positions.Count; i++)
            {
                var puzzle = positions[i];
                int unpickable = 0;
                var plan = LevelSolver.Solve(puzzle, -1, int.MaxValue, SolveBudget.Interactive);
                if (held && plan is { Solvable: true, MoveCount: > 0 }) unpickable = 1 << plan.Moves[0].Rope;
                if (plan.Solvable)
                {
                    // As the game asks where the live score already holds a plan for the position.
                    long at = Stopwatch.GetTimestamp();
                    var fromKnown = new HintSearch(inline, puzzle, unpickable, SolveBudget.Interactive, plan.Moves);
                    while (!fromKnown.Poll()) { }
                    known[i] = Stopwatch.GetElapsedTime(at).TotalMilliseconds;
                }
                long start = Stopwatch.GetTimestamp();
                var search = new HintSearch(inline, puzzle, unpickable, SolveBudget.Interactive);
                while (!search.Poll()) { }
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (!held) continue;
                start = Stopwatch.GetTimestamp();
                var verdict = OneSearchPerFirstMove(puzzle, unpickable, SolveBudget.Interactive);
                before[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (verdict != search.Advice.Verdict) differ++;
            }
            Console.WriteLine($"hint, {(held ? "the plan's first rope held" : "every rope free to pick")}: {Spread(times)}");
            Console.WriteLine($"  with the live score's plan known: {Spread(known)}");
            if (held) Console.WriteLine($"  one search per other first move, same positions: {Spread(before)}; verdicts differ on {differ}");
        }
    }

    static string Spread(double[] times)
    {
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        double total = 0;
        foreach (double t in sorted) total += t;
        return $"median {sorted[sorted.Length / 2]:F3} ms, p99 {sorted[(int)(sorted.Length * 0.99)]:F3} ms, max {sorted[^1]:F2} ms, total {total:F0} ms";
    }

    /// <summary>The held-rope hint as it was searched before: the plan, then each other first move whose lower bound
    /// leaves room, capped at the plan's length less one, until one is as short; all within one budget.</summary>
    static HintVerdict OneSearchPerFirstMove(TwistPuzzle puzzle, int unpickable, SolveBudget budget)
    {
        var plan = LevelSolver.Solve(puzzle, -1, int.MaxValue, budget);
        if (plan.Outcome != SolveOutcome.Solved) return plan.Outcome == SolveOutcome.Unsolvable ? HintVerdict.Unsolvable : HintVerdict.Closer;
        if (plan.MoveCount == 0) return HintVerdict.Solved;
        if ((unpickable & (1 << plan.Moves[0].Rope)) == 0) return HintVerdict.Move;
        long left = budget.MaxStates - plan.StatesExplored;
        for (int rope = 0; rope < puzzle.RopeCount; rope++)
        {
            if ((unpickable & (1 << rope)) != 0) continue;
            for (int anchor = 0; anchor < puzzle.AnchorCount; anchor++)
            {
                if (puzzle.Anchors.IndexOf(anchor) >= 0) continue;
                var after = HintPlanner.After(puzzle, new RopeMove(rope, anchor));
                if (LevelSolver.LowerBound(after) > plan.MoveCount - 1) continue;
                if (left <= 0) return HintVerdict.Blocked;
                var rest = LevelSolver.Solve(after, -1, plan.MoveCount - 1, new SolveBudget((int)Math.Min(int.MaxValue, left), budget.MaxBytes));
                left -= rest.StatesExplored;
                if (rest is { Outcome: SolveOutcome.Solved } && rest.MoveCount == plan.MoveCount - 1) return HintVerdict.Move;
            }
        }
        return HintVerdict.Blocked;
    }

    static void Around(TwistPuzzle puzzle, int depth, List<TwistPuzzle> positions, HashSet<string> seen)
    {
        if (!seen.Add(puzzle.ToString())) return;
        positions.Add(puzzle);
        if (depth == 0) return;
        for (int rope = 0; rope < puzzle.RopeCount; rope++)
            for (int anchor = 0; anchor < puzzle.AnchorCount; anchor++)
                if (puzzle.Anchors.IndexOf(anchor) < 0) Around(HintPlanner.After(puzzle, new RopeMove(rope, anchor)), depth - 1, positions, seen);
    }

    static void Report(string name, List<TwistPuzzle> positions, SolveBudget budget, int compare)
    {
        foreach (var p in positions.Take(50)) LevelSolver.Solve(p, -1, int.MaxValue, budget);
        var times = new double[positions.Count];
        long mostBytes = 0;
        int undecided = 0, moves = 0;
        for (int i = 0; i < positions.Count; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            var result = LevelSolver.Solve(positions[i], -1, int.MaxValue, budget);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            mostBytes = Math.Max(mostBytes, GC.GetAllocatedBytesForCurrentThread() - before);
            if (result.Outcome == SolveOutcome.Undecided) undecided++;
            moves = Math.Max(moves, result.MoveCount);
        }
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        Console.WriteLine($"{name}: {positions.Count} solves, median {sorted[sorted.Length / 2]:F3} ms, p99 {sorted[(int)(sorted.Length * 0.99)]:F3} ms, max {sorted[^1]:F2} ms, most allocated {mostBytes / 1024.0:F0} KiB, not decided {undecided}, longest plan {moves}");
        if (compare <= 0) return;
        // Side by side on every k-th position: the breadth-first search and the solver, same positions, same run.
        int step = Math.Max(1, positions.Count / compare);
        double ours = 0, theirs = 0;
        int count = 0;
        for (int i = 0; i < positions.Count; i += step, count++)
        {
            ours += times[i];
            long start = Stopwatch.GetTimestamp();
            BreadthFirstOracle.Solve(positions[i]);
            theirs += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Console.WriteLine($"  breadth-first search on {count} of them: {theirs:F0} ms against {ours:F1} ms, {theirs / Math.Max(ours, 1e-9):F0} times as long");
    }
}
