using Knotless.Engine;
using Knotless.Solver;
using LevelDesign;

namespace Knotless.Generator;

/// <summary>
/// Places island rules on a designed level (<see cref="RuleChapters"/> says which) only where they matter: a rule is
/// kept when it either raises the fewest moves or breaks the fewest-move plan the island had without it (the rule
/// changes the best first moves), and the island measured with it still meets its target: its fewest moves within the
/// target's range (a breather stays a breather, a boss keeps seven to nine moves) and no larger a share of good first
/// moves than the target allows, or a single good one (<see cref="DeepEnough"/>). The rules go into the level record and the islands' fewest moves are those with the
/// rules, which the level proof then checks on the settled shapes. A teaching level gets one rule that changes its
/// first move (it may add up to <see cref="MostAdded"/> moves), and its tutorial pointer shows that move. On the
/// levels that mix every rule (<see cref="RuleChapters.MixesAll"/>) the kinds the level lacks come first.
/// </summary>
public static class RuleDecorator
{
    /// <summary>Rule placements tried per island, at most.</summary>
    public const int Candidates = 80;
    /// <summary>Most moves a rule may add to a teaching island.</summary>
    public const int MostAdded = 2;

    /// <summary>Puts the rules of level <paramref name="levelNumber"/> on <paramref name="level"/>, whose playable
    /// island k was designed as <paramref name="plans"/>[k] for <paramref name="targets"/>[k]; returns the plans with
    /// their fewest moves under the rules, or null when a teaching level found no rule that changes its first move.</summary>
    public static IslandPlan[]? Decorate(int levelNumber, Level level, IslandPlan[] plans, IslandTarget[] targets, GameSettings row, GameRandom random)
    {
        ArgumentNullException.ThrowIfNull(plans);
        ArgumentNullException.ThrowIfNull(targets);
        if (targets.Length != plans.Length) throw new ArgumentException($"{targets.Length} targets for {plans.Length} islands.", nameof(targets));
        var (locks, closed, order, teaches) = RuleChapters.For(levelNumber);
        if (!locks && !closed && !order) return plans;
        bool mixAll = RuleChapters.MixesAll(levelNumber);
        var result = (IslandPlan[])plans.Clone();
        // The kinds placed so far on this level (bit 0 lock, 1 closed anchor, 2 order).
        int placedKinds = 0;
        for (int k = 0; k < plans.Length; k++)
        {
            var record = level.islands[k + 1];
            var plain = IslandModel.Read(plans[k].AnchorCount, plans[k].Starts, IslandModel.LayAll(plans[k], row, Vec3.Zero));
            if (plain is null) continue;
            var before = LevelSolver.Solve(plain, -1, plans[k].FewestMoves, SolveBudget.Thorough);
            if (!before.Solvable) continue;
            var target = targets[k];
            int least = teaches is null ? target.MinMoves : before.MoveCount;
            int most = teaches is null ? target.MaxMoves : before.MoveCount + MostAdded;
            bool placed = false;
            bool lastIsland = k + 1 == plans.Length;
            int missing = mixAll ? 7 & ~placedKinds : 0;
            var choices = Choices(record, plans[k], random, locks, closed, order, missing);
            for (int c = 0; c < choices.Count && c < Candidates && !placed; c++)
            {
                Clear(record);
                var choice = choices[c];
                Place(choice, record);
                int kinds = 1 << choice.Kind;
                // Now and then a second rule of another kind on the mixed chapters; on a level that mixes every rule,
                // its last island tries every other placement with a kind the level still lacks.
                int stillMissing = missing & ~kinds;
                if (teaches is null && (random.Range(0, 4) == 0 || (lastIsland && stillMissing != 0 && c % 2 == 0)))
                {
                    int from = random.Range(0, choices.Count);
                    for (int i = 0; i < choices.Count; i++)
                    {
                        var other = choices[(from + i) % choices.Count];
                        if (other.Kind == choice.Kind || (stillMissing != 0 && (stillMissing & (1 << other.Kind)) == 0)) continue;
                        Place(other, record);
                        kinds |= 1 << other.Kind;
                        break;
                    }
                }
                var ruled = IslandRuleModel.With(plain, record);
                var after = LevelSolver.Solve(ruled, -1, most, new SolveBudget(400_000, SolveBudget.DefaultMaxBytes));
                if (after.Outcome != SolveOutcome.Solved || after.MoveCount < least || after.MoveCount > most) continue;
                bool matters = after.MoveCount > before.MoveCount || PuzzleReplay(ruled, before.Moves) != before.MoveCount;
                if (!matters) continue;
                if (teaches is not null && !Teaches(ruled, before, after, teaches.Value)) continue;
                if (target.MaxOptimalShare < 1.0 && !DeepEnough(ruled, after.MoveCount, target.MaxOptimalShare)) continue;
                result[k] = plans[k] with { FewestMoves = after.MoveCount };
                if (teaches is not null && k == 0) PointAt(level, plans[k], after.Moves[0]);
                placedKinds |= kinds;
                placed = true;
            }
            if (!placed)
            {
                Clear(record);
                if (teaches is not null) return null;
            }
        }
        return result;
    }

    /// <summary>Whether at most <paramref name="maxShare"/> of the first moves open under the rules of
    /// <paramref name="puzzle"/> begin a fewest-move plan, or only one does: a lock takes its rope's moves away, so
    /// on a row with few free anchors one good move of those left may be a larger share than the cap.</summary>
    public static bool DeepEnough(TwistPuzzle puzzle, int fewest, double maxShare)
    {
        // The share is measured under the rules, which change the moves open.
        double share = DepthMeasure.OptimalShare(puzzle, fewest, -1, SolveBudget.Thorough);
        if (share < 0) return false;
        int open = 0;
        for (int rope = 0; rope < puzzle.RopeCount; rope++)
            for (int anchor = 0; anchor < puzzle.AnchorCount; anchor++)
                if (puzzle.IsLegal(new RopeMove(rope, anchor))) open++;
        return share <= maxShare || (int)Math.Round(share * open) == 1;
    }

    /// <summary>Takes every rule off the island record.</summary>
    internal static void Clear(Island record)
    {
        record.locks = null;
        record.closedAnchors = null;
        record.releaseOrder = null;
    }

    /// <summary>One rule to try on an island: <see cref="Kind"/> 0 a lock on rope <see cref="A"/> keyed by the colour
    /// of rope <see cref="B"/>, 1 anchor <see cref="A"/> (as the file numbers it) closed until the ropes of rope
    /// <see cref="B"/>'s colour are freed (−1: for good), 2 the release order of the colours of the ropes
    /// <see cref="Order"/>.</summary>
    readonly record struct RuleChoice(int Kind, int A, int B, int[]? Order);

    /// <summary>Every lock and closed anchor the island has room for and a choice of release orders (each ordered pair
    /// of colours, and a few longer orders), of the kinds allowed, in random order: the kinds of
    /// <paramref name="missing"/> (bits by kind) first when there are any, otherwise, half the time, the chapter's own
    /// rule (the last one it adds) first.</summary>
    static List<RuleChoice> Choices(Island record, IslandPlan plan, GameRandom random, bool locks, bool closed, bool order, int missing)
    {
        var ropes = record.ropes;
        int n = ropes.Count, m = plan.AnchorCount;
        var all = new List<RuleChoice>();
        if (locks)
            for (int rope = 0; rope < n; rope++)
                for (int key = 0; key < n; key++)
                    if (ropes[key].color != ropes[rope].color) all.Add(new RuleChoice(0, rope, key, null));
        // Closing the only free anchor would stop every move.
        if (closed && m - n >= 2)
            for (int anchor = 0; anchor < m; anchor++)
            {
                if (ropes.Exists(r => r.startHandle == anchor)) continue;
                for (int opener = -1; opener < n; opener++) all.Add(new RuleChoice(1, anchor, opener, null));
            }
        if (order)
        {
            // One rope per colour: the order names colours.
            var firsts = new List<int>();
            for (int i = 0; i < n; i++) if (!firsts.Exists(f => ropes[f].color == ropes[i].color)) firsts.Add(i);
            foreach (int x in firsts)
                foreach (int y in firsts)
                    if (x != y) all.Add(new RuleChoice(2, 0, 0, [x, y]));
            for (int length = 3; length <= firsts.Count; length++)
                for (int t = 0; t < 4; t++)
                {
                    var shuffled = firsts.ToArray();
                    Shuffle(shuffled, random);
                    all.Add(new RuleChoice(2, 0, 0, shuffled[..length]));
                }
        }
        var list = all.ToArray();
        Shuffle(list, random);
        int own = order ? 2 : closed ? 1 : 0;
        int first = missing != 0 ? missing : random.Range(0, 2) == 0 ? 1 << own : 0;
        var ordered = new List<RuleChoice>(list.Length);
        foreach (var c in list) if ((first & (1 << c.Kind)) != 0) ordered.Add(c);
        foreach (var c in list) if ((first & (1 << c.Kind)) == 0) ordered.Add(c);
        return ordered;
    }

    static void Shuffle<T>(T[] items, GameRandom random)
    {
        for (int i = items.Length - 1; i > 0; i--)
        {
            int j = random.Range(0, i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    /// <summary>Adds <paramref name="choice"/> to the record.</summary>
    static void Place(RuleChoice choice, Island record)
    {
        var ropes = record.ropes;
        switch (choice.Kind)
        {
            case 0:
                (record.locks ??= new List<HandleLock>()).Add(new HandleLock { rope = choice.A, key = ropes[choice.B].color });
                break;
            case 1:
                (record.closedAnchors ??= new List<ClosedAnchor>()).Add(new ClosedAnchor { anchor = choice.A, opensWith = choice.B < 0 ? null : ropes[choice.B].color });
                break;
            default:
                var colours = new List<CustomEnums.COLORTAGS>();
                foreach (int i in choice.Order!) colours.Add(ropes[i].color);
                record.releaseOrder = colours;
                break;
        }
    }

    /// <summary>Moves of <paramref name="plan"/> that free the ruled puzzle when replayed under its rules: the plan's
    /// length when they all may be made and free it, −1 otherwise.</summary>
    internal static int PuzzleReplay(TwistPuzzle puzzle, IReadOnlyList<RopeMove> plan)
    {
        foreach (var move in plan)
        {
            if (!puzzle.IsLegal(move)) return -1;
            puzzle = HintPlanner.After(puzzle, move);
        }
        int all = (1 << puzzle.RopeCount) - 1;
        return (puzzle.FreedMask & all) == all ? plan.Count : -1;
    }

    /// <summary>A teaching island must make the player do something else first than without the rule: its first
    /// move differs from the plain plan's first move, and the plain first move is no longer a way as short (for an
    /// order: the plain way out frees a rope out of turn).</summary>
    static bool Teaches(TwistPuzzle ruled, SolveResult before, SolveResult after, RuleKind kind)
    {
        // An order is taught where the way out without it frees a rope before its turn.
        if (kind == RuleKind.OutOfTurn) return PuzzleReplay(ruled, before.Moves) != before.MoveCount;
        var plainFirst = before.Moves[0];
        if (after.Moves[0] == plainFirst) return false;
        if (!ruled.IsLegal(plainFirst)) return true;
        var rest = LevelSolver.Solve(HintPlanner.After(ruled, plainFirst), -1, after.MoveCount - 1, SolveBudget.Thorough);
        return !(rest.Solvable && 1 + rest.MoveCount <= after.MoveCount);
    }

    /// <summary>Makes the level a tutorial whose pointer shows <paramref name="first"/> on its first island.</summary>
    static void PointAt(Level level, IslandPlan plan, RopeMove first)
    {
        level.isTutorialLevel = true;
        level.tutorialStartAnchor = plan.Starts[first.Rope];
        // The puzzle numbers anchors along x, which falls with the file's number.
        level.tutorialEndAnchor = plan.AnchorCount - 1 - first.Anchor;
    }
}
