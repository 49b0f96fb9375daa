using Knotless.Engine;
using Knotless.Solver;
using LevelDesign;

namespace Knotless.Generator;

/// <summary>
/// Places island rules on a designed level (<see cref="RuleChapters"/> says which) only where they matter: a rule is
/// kept when it either raises the fewest moves or breaks the fewest-move plan the island had without it (the rule
/// changes the best first moves), and the island measured with it still meets its target: its fewest moves within the
/// target's range (a breather stays a breather, a boss keeps seven to nine moves) and no larger a share of good first
/// moves than the target allows. The rules go into the level record and the islands' fewest moves are those with the
/// rules, which the level proof then checks on the settled shapes. A teaching level gets one rule that changes its
/// first move (it may add up to <see cref="MostAdded"/> moves), and its tutorial pointer shows that move. On the
/// levels that mix every rule (<see cref="RuleChapters.MixesAll"/>) the kinds the level lacks come first.
/// </summary>
public static class RuleDecorator
{
    /// <summary>Rule placements tried per island.</summary>
    public const int Candidates = 60;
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
            for (int c = 0; c < Candidates && !placed; c++)
            {
                Clear(record);
                int missing = mixAll ? 7 & ~placedKinds : 0;
                int kind = PickKind(random, locks, closed, order, missing);
                if (!Place(kind, record, plans[k], random)) continue;
                int kinds = 1 << kind;
                // Now and then a second rule of another kind on the mixed chapters; on a level that mixes every rule,
                // its last island takes a kind the level still lacks.
                int stillMissing = missing & ~kinds;
                if (teaches is null && (random.Range(0, 4) == 0 || (lastIsland && stillMissing != 0)))
                {
                    int second = PickKind(random, locks, closed, order, stillMissing);
                    if (second != kind && Place(second, record, plans[k], random)) kinds |= 1 << second;
                }
                var ruled = IslandRuleModel.With(plain, record);
                var after = LevelSolver.Solve(ruled, -1, most, new SolveBudget(400_000, SolveBudget.DefaultMaxBytes));
                if (after.Outcome != SolveOutcome.Solved || after.MoveCount < least || after.MoveCount > most) continue;
                bool matters = after.MoveCount > before.MoveCount || PuzzleReplay(ruled, before.Moves) != before.MoveCount;
                if (!matters) continue;
                if (teaches is not null && !Teaches(ruled, before, after, teaches.Value)) continue;
                if (target.MaxOptimalShare < 1.0)
                {
                    // The share of good first moves is measured under the rules, which change the moves open.
                    double share = DepthMeasure.OptimalShare(ruled, after.MoveCount, -1, SolveBudget.Thorough);
                    if (share < 0 || share > target.MaxOptimalShare) continue;
                }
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

    static void Clear(Island record)
    {
        record.locks = null;
        record.closedAnchors = null;
        record.releaseOrder = null;
    }

    /// <summary>A rule kind the level may place (0 lock, 1 closed anchor, 2 order): one of <paramref name="missing"/>
    /// (bits by kind) when it holds any allowed, otherwise the chapter's own rule (the last one it adds) half the time
    /// and any allowed one else.</summary>
    static int PickKind(GameRandom random, bool locks, bool closed, bool order, int missing)
    {
        Span<int> kinds = stackalloc int[3];
        int count = 0;
        if (locks) kinds[count++] = 0;
        if (closed) kinds[count++] = 1;
        if (order) kinds[count++] = 2;
        Span<int> wanted = stackalloc int[3];
        int lacking = 0;
        for (int i = 0; i < count; i++) if ((missing & (1 << kinds[i])) != 0) wanted[lacking++] = kinds[i];
        if (lacking > 0) return wanted[random.Range(0, lacking)];
        return random.Range(0, 2) == 0 ? kinds[count - 1] : kinds[random.Range(0, count)];
    }

    /// <summary>Adds one rule of <paramref name="kind"/> (0 lock, 1 closed anchor, 2 order) to the record; false
    /// when the island has no room for it.</summary>
    static bool Place(int kind, Island record, IslandPlan plan, GameRandom random)
    {
        var ropes = record.ropes;
        int n = ropes.Count;
        switch (kind)
        {
            case 0:
                {
                    int rope = random.Range(0, n);
                    int keyRope = random.Range(0, n);
                    if (ropes[keyRope].color == ropes[rope].color) return false;
                    if (record.locks is { } held && held.Exists(l => l.rope == rope)) return false;
                    (record.locks ??= new List<HandleLock>()).Add(new HandleLock { rope = rope, key = ropes[keyRope].color });
                    return true;
                }
            case 1:
                {
                    int m = plan.AnchorCount;
                    // Closing the only free anchor would stop every move.
                    if (m - n < 2) return false;
                    int anchor = random.Range(0, m);
                    foreach (var r in ropes) if (r.startHandle == anchor) return false;
                    if (record.closedAnchors is { } shut && shut.Exists(a => a.anchor == anchor)) return false;
                    CustomEnums.COLORTAGS? opener = random.Range(0, 3) == 0 ? null : ropes[random.Range(0, n)].color;
                    (record.closedAnchors ??= new List<ClosedAnchor>()).Add(new ClosedAnchor { anchor = anchor, opensWith = opener });
                    return true;
                }
            default:
                {
                    if (record.releaseOrder is not null) return false;
                    var colours = new List<CustomEnums.COLORTAGS>();
                    foreach (var r in ropes) if (!colours.Contains(r.color)) colours.Add(r.color);
                    for (int i = colours.Count - 1; i > 0; i--)
                    {
                        int j = random.Range(0, i + 1);
                        (colours[i], colours[j]) = (colours[j], colours[i]);
                    }
                    int length = random.Range(2, colours.Count + 1);
                    record.releaseOrder = colours.GetRange(0, length);
                    return true;
                }
        }
    }

    /// <summary>Moves of <paramref name="plan"/> that free the ruled puzzle when replayed under its rules: the plan's
    /// length when they all may be made and free it, −1 otherwise.</summary>
    static int PuzzleReplay(TwistPuzzle puzzle, IReadOnlyList<RopeMove> plan)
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
