using Knotless.Engine;
using Knotless.Solver;
using LevelDesign;

namespace Knotless.Generator;

/// <summary>
/// Puts island rules (a locked handle, a closed anchor, an ordered release, now and then two of them) on chosen
/// islands of an endless level once its ropes are coloured. A placement is kept only when, with it, the island still
/// frees within <see cref="MostAdded"/> moves more than without and the rule matters: it raises the fewest moves or
/// breaks every fewest-move plan the island had, and at most <see cref="MaxOptimalShare"/> of the moves the rules allow
/// at the start begin a fewest-move plan under them. The rules go into the level record and the island's fewest moves
/// become those under the rules, which the read-back proof then checks. An island where no placement matters stays
/// without rules. Everything follows from the random source, so the same level gets the same rules.
/// </summary>
public static class EndlessRules
{
    /// <summary>Rule placements tried per island.</summary>
    public const int Candidates = 12;
    /// <summary>Most moves a rule may add to an island.</summary>
    public const int MostAdded = 2;
    /// <summary>Largest share of the first moves the rules allow that may begin a fewest-move plan: one in four (a
    /// lock or a closed anchor leaves four moves open on many islands; a fifth, as for islands without rules, would
    /// leave almost none of them a rule).</summary>
    public const double MaxOptimalShare = 0.25;
    /// <summary>Search budget of one placement's solve (a count, so every machine places the same rules).</summary>
    public static readonly SolveBudget Budget = new(400_000, SolveBudget.DefaultMaxBytes);

    /// <summary>Puts rules on the playable islands k of <paramref name="level"/> whose bit k is set in
    /// <paramref name="ruled"/>; island k was designed as <paramref name="plans"/>[k]. Returns the plans with their
    /// fewest moves under the rules (a new array; the record is changed in place).</summary>
    public static IslandPlan[] Decorate(Level level, IReadOnlyList<IslandPlan> plans, GameSettings row, GameRandom random, int ruled)
    {
        var result = new IslandPlan[plans.Count];
        for (int k = 0; k < plans.Count; k++)
        {
            result[k] = plans[k];
            if ((ruled >> k & 1) == 0) continue;
            var record = level.islands[k + 1];
            var plan = plans[k];
            var plain = IslandModel.Read(plan.AnchorCount, plan.Starts, IslandModel.LayAll(plan, row, Vec3.Zero));
            if (plain is null) continue;
            var before = LevelSolver.Solve(plain, -1, plan.FewestMoves, SolveBudget.Thorough);
            if (!before.Solvable) continue;
            bool placed = false;
            for (int c = 0; c < Candidates && !placed; c++)
            {
                RuleDecorator.Clear(record);
                if (!Place(Kind(random, plan), record, plan, random)) continue;
                if (random.Range(0, 4) == 0) Place(Kind(random, plan), record, plan, random);
                var withRules = IslandRuleModel.With(plain, record);
                var after = LevelSolver.Solve(withRules, -1, before.MoveCount + MostAdded, Budget);
                if (!after.Solvable) continue;
                if (after.MoveCount == before.MoveCount && RuleDecorator.PuzzleReplay(withRules, before.Moves) == before.MoveCount) continue;
                double share = FirstMoveShare(withRules, after.MoveCount, out _, out _);
                if (share < 0 || share > MaxOptimalShare) continue;
                result[k] = plan with { FewestMoves = after.MoveCount };
                placed = true;
            }
            if (!placed) RuleDecorator.Clear(record);
        }
        return result;
    }

    /// <summary>Of the first moves <paramref name="puzzle"/>'s rules allow (any rope that may be lifted to any free
    /// anchor it may land on), <paramref name="good"/> of <paramref name="first"/> begin a plan of
    /// <paramref name="fewest"/> moves under the rules; returns their share, or −1 when a move was not decided
    /// within <see cref="Budget"/>.</summary>
    public static double FirstMoveShare(TwistPuzzle puzzle, int fewest, out int good, out int first)
    {
        good = first = 0;
        int all = (1 << puzzle.RopeCount) - 1;
        for (int rope = 0; rope < puzzle.RopeCount; rope++)
            for (int anchor = 0; anchor < puzzle.AnchorCount; anchor++)
            {
                var move = new RopeMove(rope, anchor);
                if (!puzzle.IsLegal(move)) continue;
                first++;
                var after = HintPlanner.After(puzzle, move);
                if ((after.FreedMask & all) == all) { if (fewest == 1) good++; continue; }
                var rest = LevelSolver.Solve(after, -1, fewest - 1, Budget);
                if (rest.Solvable && rest.MoveCount == fewest - 1) good++;
                else if (rest.Outcome == SolveOutcome.Undecided && rest.LowerBound <= fewest - 1) return -1;
            }
        return first == 0 ? 0 : good / (double)first;
    }

    /// <summary>Takes every rule off the record's islands.</summary>
    public static void ClearAll(Level level)
    {
        foreach (var island in level.islands) RuleDecorator.Clear(island);
    }

    // 0 lock, 1 order, 2 closed anchor (only where two anchors at least stand free, so a move stays open).
    static int Kind(GameRandom random, IslandPlan plan) => random.Range(0, plan.AnchorCount - plan.Starts.Length >= 2 ? 3 : 2);

    /// <summary>Adds one rule of <paramref name="kind"/> to the record; false when the island has no room for it.</summary>
    static bool Place(int kind, Island record, IslandPlan plan, GameRandom random)
    {
        var ropes = record.ropes;
        int n = ropes.Count;
        switch (kind)
        {
            case 0:
                {
                    int rope = random.Range(0, n), keyRope = random.Range(0, n);
                    if (ropes[keyRope].color == ropes[rope].color) return false;
                    if (record.locks is { } held && held.Exists(l => l.rope == rope)) return false;
                    (record.locks ??= new List<HandleLock>()).Add(new HandleLock { rope = rope, key = ropes[keyRope].color });
                    return true;
                }
            case 1:
                {
                    if (record.releaseOrder is not null) return false;
                    var colours = new List<CustomEnums.COLORTAGS>();
                    foreach (var r in ropes) if (!colours.Contains(r.color)) colours.Add(r.color);
                    if (colours.Count < 2) return false;
                    for (int i = colours.Count - 1; i > 0; i--)
                    {
                        int j = random.Range(0, i + 1);
                        (colours[i], colours[j]) = (colours[j], colours[i]);
                    }
                    record.releaseOrder = colours.GetRange(0, random.Range(2, Math.Min(colours.Count, 3) + 1));
                    return true;
                }
            default:
                {
                    int anchor = random.Range(0, plan.AnchorCount);
                    foreach (var r in ropes) if (r.startHandle == anchor) return false;
                    if (record.closedAnchors is { } shut && shut.Exists(a => a.anchor == anchor)) return false;
                    CustomEnums.COLORTAGS? opener = random.Range(0, 3) == 0 ? null : ropes[random.Range(0, n)].color;
                    (record.closedAnchors ??= new List<ClosedAnchor>()).Add(new ClosedAnchor { anchor = anchor, opensWith = opener });
                    return true;
                }
        }
    }
}
