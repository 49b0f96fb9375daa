using Knotless.Engine;
using Knotless.Generator;
using Knotless.Solver;
using LevelDesign;

namespace Knotless.Tests.Generator;

/// <summary>The shipped rule levels: each chapter opens with a tutorial of its rule whose pointer shows the move the
/// rule calls for, every rule placed on an island changes the way out, and the chapters keep to their rules.</summary>
public sealed class RuleLevelsTests
{
    static readonly GameContent Shipped = GameContent.Load();

    /// <summary>The puzzle of playable island <paramref name="k"/> of <paramref name="level"/> read from its stored
    /// shapes without rules, and the same with the island's rules.</summary>
    static (TwistPuzzle Plain, TwistPuzzle Ruled) Read(Level level, int k)
    {
        int m = level.anchorsPerRow > 0 ? level.anchorsPerRow : GameSettings.Default.anchorsPerRow;
        var byId = new Dictionary<string, RopeParticlePosition>(StringComparer.Ordinal);
        foreach (var p in Shipped.RopeShapes.ropePositions) byId[p.ropeID] = p;
        var ropes = level.islands[k].ropes;
        var starts = new int[ropes.Count];
        var lines = new Vec3[ropes.Count][];
        for (int r = 0; r < ropes.Count; r++)
        {
            starts[r] = ropes[r].startHandle;
            lines[r] = byId[ShapeSettler.RopeId(level.LevelID, k, r)].particlePositions.ToArray();
        }
        var plain = IslandModel.Read(m, starts, lines);
        Assert.NotNull(plain);
        return (plain!, IslandRuleModel.With(plain!, level.islands[k]));
    }

    static Level Numbered(int number) => Shipped.Levels[number - 1].level;

    [Theory]
    // level number, the rule it teaches
    [InlineData(61, "locks")]
    [InlineData(81, "closedAnchors")]
    [InlineData(101, "releaseOrder")]
    public void EachRuleChapterOpensWithATutorialWhosePointerShowsTheMoveTheRuleCallsFor(int number, string rule)
    {
        var level = Numbered(number);
        Assert.True(level.isTutorialLevel);
        var island = level.islands[1];
        Assert.True(rule switch { "locks" => island.locks is { Count: > 0 }, "closedAnchors" => island.closedAnchors is { Count: > 0 }, _ => island.releaseOrder is { Count: > 1 } });
        var (plain, ruled) = Read(level, 1);
        int m = ruled.AnchorCount;
        int rope = ruled.Anchors.IndexOf(m - 1 - level.tutorialStartAnchor);
        var shown = new RopeMove(rope, m - 1 - level.tutorialEndAnchor);
        // The pointer's move is legal and starts a fewest-move way out under the rule...
        Assert.True(ruled.IsLegal(shown));
        int fewest = LevelSolver.Solve(ruled).MoveCount;
        Assert.Equal(fewest - 1, LevelSolver.Solve(HintPlanner.After(ruled, shown)).MoveCount);
        // ...and without the rule the island would be played otherwise.
        var plainPlan = LevelSolver.Solve(plain);
        Assert.True(fewest > plainPlan.MoveCount || plainPlan.Moves[0] != shown || rule == "releaseOrder");
    }

    [Fact]
    public void EveryRulePlacedOnAShippedIslandChangesTheWayOut()
    {
        int ruled = 0;
        var idle = new List<string>();
        foreach (var design in Shipped.Levels)
        {
            var level = design.level;
            for (int k = 1; k < level.islands.Count; k++)
            {
                if (!level.islands[k].HasRules) continue;
                ruled++;
                var (plain, withRules) = Read(level, k);
                var a = LevelSolver.Solve(plain);
                var b = LevelSolver.Solve(withRules);
                Assert.True(b.Solvable, $"{level.LevelID}.{k} cannot be solved with its rules");
                if (b.MoveCount > a.MoveCount) continue;
                // As many moves: the rules must still break the way out the island had without them.
                var p = withRules;
                bool broken = false;
                foreach (var move in a.Moves)
                {
                    if (!p.IsLegal(move)) { broken = true; break; }
                    p = HintPlanner.After(p, move);
                }
                if (!broken && (p.FreedMask & ((1 << p.RopeCount) - 1)) == (1 << p.RopeCount) - 1) idle.Add($"{level.LevelID}.{k}");
            }
        }
        Assert.True(idle.Count == 0, "islands whose rules change nothing: " + string.Join(" ", idle));
        Assert.True(ruled > 0);
    }

    [Theory]
    // first and last level number, rules allowed
    [InlineData(1, 60, false, false, false)]
    [InlineData(61, 80, true, false, false)]
    [InlineData(81, 100, true, true, false)]
    [InlineData(101, 120, true, true, true)]
    public void TheChaptersKeepToTheirRules(int first, int last, bool locks, bool closed, bool order)
    {
        bool anyLock = false, anyClosed = false, anyOrder = false;
        for (int n = first; n <= last; n++)
            foreach (var island in Numbered(n).islands)
            {
                anyLock |= island.locks is { Count: > 0 };
                anyClosed |= island.closedAnchors is { Count: > 0 };
                anyOrder |= island.releaseOrder is { Count: > 0 };
            }
        Assert.Equal((locks, closed, order), (anyLock, anyClosed, anyOrder));
    }

    static int Kinds(Level level)
    {
        int kinds = 0;
        foreach (var island in level.islands)
        {
            if (island.locks is { Count: > 0 }) kinds |= 1;
            if (island.closedAnchors is { Count: > 0 }) kinds |= 2;
            if (island.releaseOrder is { Count: > 0 }) kinds |= 4;
        }
        return kinds;
    }

    [Theory]
    // the levels of a chapter after its teaching level, the chapter's own rule (1 locks, 2 closed anchors, 4 order)
    [InlineData(62, 80, 1)]
    [InlineData(82, 100, 2)]
    [InlineData(102, 120, 4)]
    public void EachChaptersOwnRuleIsOnMostOfItsLevels(int first, int last, int rule)
    {
        var without = new List<int>();
        for (int n = first; n <= last; n++)
            if ((Kinds(Numbered(n)) & rule) == 0) without.Add(n);
        Assert.True(4 * without.Count <= last - first + 1, "levels without the chapter's rule: " + string.Join(" ", without));
    }

    [Fact]
    public void EarlierRulesMixInAndTheLastLevelsOfTheLastChapterMixAllThree()
    {
        // Locks come back beside closed anchors on one level of chapter 5, and beside an order in chapter 6.
        Assert.Contains(Enumerable.Range(RuleChapters.ClosedFrom + 1, 19), n => Kinds(Numbered(n)) == 3);
        Assert.Contains(Enumerable.Range(RuleChapters.OrderFrom + 1, 19), n => (Kinds(Numbered(n)) & 5) == 5);
        // The closing stretch: every level mixes two rules at least, and most of them all three.
        var lacking = new List<string>();
        for (int n = RuleChapters.MixAllFrom; n <= RuleChapters.LastRuleLevel; n++)
        {
            int kinds = Kinds(Numbered(n));
            Assert.True(System.Numerics.BitOperations.PopCount((uint)kinds) >= 2, $"level {n} mixes no rules ({kinds})");
            if (kinds != 7) lacking.Add($"{n}:{kinds}");
        }
        Assert.True(2 * lacking.Count < RuleChapters.LastRuleLevel - RuleChapters.MixAllFrom + 1, "levels of the closing stretch without all three rules: " + string.Join(" ", lacking));
    }
}
