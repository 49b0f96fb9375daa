/*
 * Checks island rules in two ways: through the level file and through puzzle keys. The file tests
 * take the level that Sample builds, write it to text, read it back with the default limits, and
 * turn the island's rules into the bit masks the solver asks for. The key test lays different
 * rules on one fixed puzzle, so a difference between two keys can come only from the rules.
 */
using Knotless.Generator;
using Knotless.Solver;
using LevelDesign;

namespace Knotless.Tests.Generator;

/// <summary>Island rules in level files and puzzle keys: they survive a write and read back, a file without them
/// keeps its old meaning, and two islands that differ only by a rule are different puzzles, while a mirror image
/// with its rules mirrored is the same one.</summary>
public sealed class RuleFileTests
{
    /// <summary>
    /// Each call builds a new level, so a test may clear its rule fields without touching another
    /// test. Island 0 holds only meeples; the ropes and rules sit on island 1, which the tests
    /// read.
    /// </summary>
    static Level Sample()
    {
        var level = new Level { LevelID = "R1" };
        level.islands.Add(new Island { meeples = { new Meeple { colorTag = CustomEnums.COLORTAGS.Color1 }, new Meeple { colorTag = CustomEnums.COLORTAGS.Color2 } } });
        level.islands.Add(new Island
        {
            ropes =
            {
                new Rope { color = CustomEnums.COLORTAGS.Color1, startHandle = 0, endHandle = 1 },
                new Rope { color = CustomEnums.COLORTAGS.Color2, startHandle = 1, endHandle = 0 },
            },
            locks = new() { new HandleLock { rope = 1, key = CustomEnums.COLORTAGS.Color1 } },
            closedAnchors = new() { new ClosedAnchor { anchor = 3 }, new ClosedAnchor { anchor = 4, opensWith = CustomEnums.COLORTAGS.Color2 } },
            releaseOrder = new() { CustomEnums.COLORTAGS.Color2, CustomEnums.COLORTAGS.Color1 },
        });
        return level;
    }

    [Fact]
    public void RulesSurviveAWriteAndReadBack()
    {
        var text = LevelFileWriter.Text(Sample());
        var read = LevelFileReader.Read("r.json", text, LevelLimits.From(GameSettings.Default));
        Assert.True(read.IsValid, read.Error);
        var island = read.Level!.level.islands[1];
        Assert.Equal(1, Assert.Single(island.locks!).rope);
        Assert.Equal(new int[] { 3, 4 }, island.closedAnchors!.Select(c => c.anchor));
        // The null has to survive as null: it marks an anchor that no rope opens, which becomes
        // Never in the solver's rules.
        Assert.Equal(new CustomEnums.COLORTAGS?[] { null, CustomEnums.COLORTAGS.Color2 }, island.closedAnchors!.Select(c => c.opensWith));
        Assert.Equal(new[] { CustomEnums.COLORTAGS.Color2, CustomEnums.COLORTAGS.Color1 }, island.releaseOrder);
        // Writing the read level again also catches a lost field that has no assertion of its own,
        // such as the lock's key.
        Assert.Equal(text, LevelFileWriter.Text(read.Level.level));
        // The solver's rules: anchors counted along x, so the file's anchor 3 of 5 is the puzzle's anchor 1.
        var rules = IslandRuleModel.Of(island, 5);
        // Needs are masks with bit r for rope r. Rope 1 is locked by Color1, the colour of rope 0,
        // giving 0b01. File anchor 4 is puzzle anchor 5 - 1 - 4 = 0 and opens with rope 1, giving
        // 0b10. Color2 comes first in the order, so rope 0 waits for rope 1.
        Assert.Equal(0b01, rules.LiftNeed(1));
        Assert.Equal(PuzzleRules.Never, rules.LandNeed(1));
        Assert.Equal(0b10, rules.LandNeed(0));
        Assert.Equal(0b10, rules.ReleaseAfter(0));
    }

    [Fact]
    public void AnIslandWithoutRuleFieldsHasNoRules()
    {
        var level = Sample();
        var plain = level.islands[1];
        plain.locks = null;
        plain.closedAnchors = null;
        plain.releaseOrder = null;
        var text = LevelFileWriter.Text(level);
        Assert.DoesNotContain("locks", text);
        var read = LevelFileReader.Read("p.json", text, LevelLimits.From(GameSettings.Default));
        Assert.True(read.IsValid, read.Error);
        Assert.True(IslandRuleModel.Of(read.Level!.level.islands[1], 5).IsNone);
    }

    static TwistPuzzle Puzzle(PuzzleRules rules) => new(5, new[] { 0, 1, 3 }, new[] { -1, 0, 1 }, 0, null, rules);

    /// <summary>
    /// The second number of a lock or closed anchor, and each entry of an order, is a rope mask: 2
    /// is rope 1, 4 is rope 2, and 0 on a closed anchor means no rope opens it. The last row builds
    /// equal rules twice, so keys must depend on content, not on the instance.
    /// </summary>
    public static TheoryData<string, PuzzleRules, PuzzleRules, bool> KeyPairs => new()
    {
        { "a lock against none", PuzzleRules.None, PuzzleRules.From(3, 5, new[] { (0, 2) }, [], []), false },
        { "locks keyed by different ropes", PuzzleRules.From(3, 5, new[] { (0, 2) }, [], []), PuzzleRules.From(3, 5, new[] { (0, 4) }, [], []), false },
        { "closed for good against opened by a rope", PuzzleRules.From(3, 5, [], new[] { (2, 0) }, []), PuzzleRules.From(3, 5, [], new[] { (2, 1) }, []), false },
        { "orders reversed", PuzzleRules.From(3, 5, [], [], new[] { 1, 2 }), PuzzleRules.From(3, 5, [], [], new[] { 2, 1 }), false },
        { "the same rules", PuzzleRules.From(3, 5, new[] { (1, 1) }, new[] { (4, 0) }, new[] { 4, 1 }), PuzzleRules.From(3, 5, new[] { (1, 1) }, new[] { (4, 0) }, new[] { 4, 1 }), true },
    };

    [Theory]
    [MemberData(nameof(KeyPairs))]
    public void IslandsThatDifferOnlyByARuleAreDifferentPuzzles(string name, PuzzleRules a, PuzzleRules b, bool same)
    {
        // Comparing with same tests both directions: equal rules must share a key, and different
        // rules must not.
        Assert.True(same == (PuzzleKeys.Of(Puzzle(a)) == PuzzleKeys.Of(Puzzle(b))), name);
        Assert.True(same == (PuzzleKey.Of(Puzzle(a)) == PuzzleKey.Of(Puzzle(b))), name);
        // The mirror image carries its rules along and keys the same.
        Assert.Equal(PuzzleKeys.Of(Puzzle(a)), PuzzleKeys.Of(PuzzleKeys.Mirror(Puzzle(a))));
    }
}
