using Knotless.Engine;
using LevelDesign;

namespace Knotless.Generator;

/// <summary>
/// Makes levels: takes the island targets of the <see cref="DifficultyCurve"/>, designs each island from the puzzle
/// model (<see cref="IslandDesigner"/>), settles the laid ropes with the real rope solver (<see cref="ShapeSettler"/>)
/// and keeps an island only when its settled shapes read back as the puzzle it was designed as; otherwise it
/// designs that island again. Everything follows from the random source, so the same seed gives the same levels.
/// </summary>
public static class LevelGenerator
{
    /// <summary>Designs tried per island before the level is given up.</summary>
    public const int IslandTries = 6;

    /// <summary>Ground and underside colours, one pair per level in turn.</summary>
    static readonly string[][] Grounds =
    {
        new[] { "#8FD18A", "#7A5238" }, new[] { "#A7D97B", "#6B4A33" }, new[] { "#7FC8A9", "#5E4536" },
        new[] { "#C9D67E", "#6E4B2F" }, new[] { "#9CCB8F", "#584032" }, new[] { "#B5DDA0", "#7D5A3C" },
        new[] { "#86C5C0", "#4F3B30" }, new[] { "#D1C98A", "#6A4A35" },
    };

    /// <summary>Generates level <paramref name="levelNumber"/> (counted from 1) with ID <paramref name="levelId"/>;
    /// puzzles in <paramref name="used"/> are not repeated and those of the level returned are added. Null when some island could
    /// not be designed so that the physics shows it faithfully.</summary>
    public static GeneratedLevel? Generate(int levelNumber, string levelId, GameRandom random, ISet<string> used, GameSettings? settings = null)
    {
        settings ??= GameSettings.Default;
        var targets = RuleChapters.Targets(levelNumber) ?? DifficultyCurve.For(levelNumber, random);
        // A rule takes only where the island with it stays on its target, so a level of a rule chapter may come out
        // with few rules: it is designed again, and the one that carries its chapter's rules best is kept.
        GeneratedLevel? best = null;
        int bestScore = -1;
        var (locks, closed, order, teaches) = RuleChapters.For(levelNumber);
        int rounds = (locks || closed || order) && teaches is null ? RuleChapters.MixesAll(levelNumber) ? MixRounds : RuleRounds : 1;
        // The puzzles of a design given up (one that failed, or one not kept) are free again for later levels: the
        // small ones, breathers above all, would run out otherwise.
        var bestAdded = new List<string>();
        for (int round = 0; round < rounds; round++)
        {
            var before = new HashSet<string>(used, StringComparer.Ordinal);
            var made = Attempt(levelNumber, levelId, targets, random, used, settings);
            var added = new List<string>();
            foreach (var key in used) if (!before.Contains(key)) added.Add(key);
            int score = made is null ? -1 : RuleChapters.Score(levelNumber, made.Level);
            if (score > bestScore)
            {
                Release(used, bestAdded);
                (best, bestScore, bestAdded) = (made, score, added);
            }
            else Release(used, added);
            if (made is not null && RuleChapters.Carries(levelNumber, made.Level)) break;
        }
        return best;
    }

    static void Release(ISet<string> used, List<string> keys)
    {
        foreach (var key in keys) used.Remove(key);
    }

    /// <summary>Designs of a level of a rule chapter made before the best one is kept (see <see cref="Generate"/>).</summary>
    public const int RuleRounds = 6;
    /// <summary>As <see cref="RuleRounds"/> for a level that should carry all three rules (<see cref="RuleChapters.MixesAll"/>).</summary>
    public const int MixRounds = 10;

    static GeneratedLevel? Attempt(int levelNumber, string levelId, IslandTarget[] targets, GameRandom random, ISet<string> used, GameSettings settings)
    {
        int rowAnchors = DifficultyCurve.NeedsWideRow(targets) || RuleChapters.NeedsWideRow(levelNumber) ? LevelLimits.MaxAnchorsPerRow : settings.anchorsPerRow;
        var row = rowAnchors == settings.anchorsPerRow ? settings : settings.WithAnchorsPerRow(rowAnchors);

        var plans = new IslandPlan[targets.Length];
        for (int k = 0; k < targets.Length; k++)
        {
            var plan = Design(random, row, targets[k], used);
            if (plan is null && rowAnchors < LevelLimits.MaxAnchorsPerRow)
            {
                // Small targets on the narrow row have few distinct puzzles, and earlier levels may have used them
                // all: the level is designed again on the wide row, where there are many more.
                rowAnchors = LevelLimits.MaxAnchorsPerRow;
                row = settings.WithAnchorsPerRow(rowAnchors);
                k = -1;
                continue;
            }
            if (plan is null) return null;
            plans[k] = plan;
        }
        var made = Settle(levelNumber, levelId, plans, row, rowAnchors == settings.anchorsPerRow ? 0 : rowAnchors, random,
            k => Design(random, row, targets[k], used));
        if (made is null) return null;
        // The chapter's rules, placed where they matter, with the fewest moves they make.
        var ruled = RuleDecorator.Decorate(levelNumber, made.Level, made.Islands.ToArray(), targets, row, random);
        return ruled is null ? null : made with { Islands = ruled };
    }

    static IslandPlan? Design(GameRandom random, GameSettings row, IslandTarget target, ISet<string> used) =>
        IslandDesigner.Design(random, row, target.Ropes, target.MinMoves, target.MaxMoves, used, IslandDesigner.Attempts, target.Woven, target.MaxOptimalShare);

    /// <summary>Settles the ropes of the designed islands <paramref name="plans"/> (changed in place) on rows of
    /// <paramref name="row"/> and makes the level of them (<paramref name="anchorsPerRow"/> as the file records it, 0
    /// for the default row). An island whose settled shapes do not read as its designed puzzle is replaced by
    /// <paramref name="again"/>(its index), at most <see cref="IslandTries"/> rounds; null when that gives up.</summary>
    public static GeneratedLevel? Settle(int levelNumber, string levelId, IslandPlan[] plans, GameSettings row, int anchorsPerRow, GameRandom random, Func<int, IslandPlan?> again)
    {
        for (int round = 0; ; round++)
        {
            var settled = ShapeSettler.Settle(levelId, plans, row);
            int bad = -1;
            for (int k = 0; k < plans.Length && bad < 0; k++)
                if (settled.Puzzles[k] is null || IslandModel.Key(settled.Puzzles[k]!) != plans[k].PuzzleKey) bad = k;
            if (bad < 0)
                return new GeneratedLevel(Record(levelNumber, levelId, plans, anchorsPerRow, random), settled.Shapes, plans);
            // The physics shows another puzzle than the one designed: design that island again.
            if (round + 1 >= IslandTries) return null;
            var replacement = again(bad);
            if (replacement is null) return null;
            plans[bad] = replacement;
        }
    }

    /// <summary>Makes the level a tutorial level whose pointer shows the first move of a fewest-move plan of the first
    /// island (as the island's file numbers its anchors).</summary>
    static void Teach(Level level, IslandPlan first, int anchorsPerRow)
    {
        int m = first.AnchorCount;
        var laid = IslandModel.LayAll(first, anchorsPerRow == 0 ? GameSettings.Default : GameSettings.Default.WithAnchorsPerRow(anchorsPerRow), Vec3.Zero);
        var puzzle = IslandModel.Read(m, first.Starts, laid);
        var plan = puzzle is null ? null : Knotless.Solver.LevelSolver.Solve(puzzle, -1, first.FewestMoves, Knotless.Solver.SolveBudget.Thorough);
        if (plan is not { Solvable: true } || plan.MoveCount == 0) return;
        var move = plan.Moves[0];
        level.isTutorialLevel = true;
        level.tutorialStartAnchor = first.Starts[move.Rope];
        level.tutorialEndAnchor = m - 1 - move.Anchor;
    }

    /// <summary>The level record of designed islands: every rope of island k + 1 coloured so that each colour's
    /// meeple has a rope on every later island, one meeple per colour placed on the island before its first rope.</summary>
    static Level Record(int levelNumber, string levelId, IslandPlan[] plans, int anchorsPerRow, GameRandom random)
    {
        var colours = Grounds[(levelNumber - 1) % Grounds.Length];
        Rgba.TryParseHex(colours[0], out var ground);
        Rgba.TryParseHex(colours[1], out var bottom);
        var level = new Level { LevelID = levelId, anchorsPerRow = anchorsPerRow, groundColor = ground, bottomColor = bottom };
        if (DifficultyCurve.Teaches(levelNumber) && plans.Length > 0) Teach(level, plans[0], anchorsPerRow);
        level.islands.Add(new Island());
        int known = 0;
        for (int k = 0; k < plans.Length; k++)
        {
            var plan = plans[k];
            int n = plan.Starts.Length;
            int distinct = Math.Min(n, IslandDesigner.ColourCount);
            // Meeples for colours new on this island wait on the island before it.
            for (int c = known; c < distinct; c++) level.islands[k].meeples.Add(new Meeple { colorTag = (CustomEnums.COLORTAGS)c });
            known = Math.Max(known, distinct);
            var order = new int[distinct];
            for (int c = 0; c < distinct; c++) order[c] = c;
            for (int c = 0; c < distinct; c++)
            {
                int j = random.Range(c, distinct);
                (order[c], order[j]) = (order[j], order[c]);
            }
            var island = new Island();
            for (int r = 0; r < n; r++)
            {
                // A rope past the last colour would share the colour of an earlier one; the meeple takes the first.
                int colour = r < distinct ? order[r] : order[random.Range(0, distinct)];
                island.ropes.Add(new Rope { color = (CustomEnums.COLORTAGS)colour, startHandle = plan.Starts[r], endHandle = plan.Ends[r] });
            }
            level.islands.Add(island);
        }
        return level;
    }
}
