/*
 * Checks that a level past the shipped set depends on its number alone, and that the running game
 * builds that same level. One test makes levels directly and compares their written text and rope
 * shapes. The other starts a headless game with the saved level index just past the set, waits for
 * the islands, then compares them with a fresh call to the maker and a new solve.
 */
using Knotless.Bot;
using Knotless.Generator;
using Knotless.Solver;

namespace Knotless.Tests.Generator;

/// <summary>Levels past the shipped set: made from their number alone, the same on every run, and what the game
/// builds is what the solver measured.</summary>
[Collection(EventHubCollection.Name)]
public sealed class EndlessLevelTests
{
    static readonly GameContent Shipped = GameContent.Load();

    [Theory]
    [InlineData(61)]
    [InlineData(62)]
    [InlineData(500)]
    public void TheLevelForANumberIsTheSameOnEveryRun(int number)
    {
        var a = EndlessLevels.Make(number);
        var b = EndlessLevels.Make(number);
        Assert.Equal(LevelFileWriter.Text(a.Level), LevelFileWriter.Text(b.Level));
        Assert.Equal(a.Shapes.ropePositions.Select(r => (r.ropeID, string.Join(";", r.particlePositions))),
            b.Shapes.ropePositions.Select(r => (r.ropeID, string.Join(";", r.particlePositions))));
        Assert.NotEqual(LevelFileWriter.Text(a.Level), LevelFileWriter.Text(EndlessLevels.Make(number + 1).Level));
        // At the top of the curve: the hardest island needs at least five moves.
        Assert.True(a.FewestMoves.Max() >= 5, string.Join(",", a.FewestMoves));
    }

    [Fact]
    public void TheGameBuildsTheLevelPastTheSetUnderItsTrueNumberAsTheSolverMeasuredIt()
    {
        // Level indices start at 0 and level numbers at 1, so the count is the first index past
        // the set: with 60 shipped levels, index 60 shows as "LEVEL 61" and is made from number
        // 61.
        int index = Shipped.Levels.Count;
        var store = new MemorySettingsStore();
        store.SetInt(PlayerSO.CurrentLevelKey, index);
        using var game = HeadlessGame.Create(Shipped, 1, store);
        game.Host.Step(HeadlessGame.Frame);
        Assert.True(game.Host.RunUntil(() => game.Game.GameManager.islands is not null, 5f, HeadlessGame.Frame));
        // The puzzles are read below from the live ropes, so these must come to rest first.
        game.Host.RunFor(LevelCheck.SettleSeconds, HeadlessGame.Frame);
        Assert.Equal("LEVEL " + (index + 1), game.Game.UIManager.currentLevel!.Text);
        var expected = EndlessLevels.Make(index + 1);
        Assert.Equal(LevelFileWriter.Text(expected.Level), LevelFileWriter.Text(game.Game.LevelDesign._levelToGenerate!));
        var islands = game.Game.LevelDesign.islandsGenerated;
        // The bound leaves out the last generated entry: with four entries, k runs from 0 to 2.
        for (int k = 0; k + 1 < islands.Count; k++)
        {
            var layout = TwistReader.Read(islands[k].GetComponent<IslandSetup>()!, out var problem);
            Assert.True(layout is not null, problem);
            Assert.Equal(expected.Islands[k].PuzzleKey, IslandModel.Key(layout!.Puzzle));
            Assert.Equal(expected.Islands[k].FewestMoves, LevelSolver.Solve(layout.Puzzle).MoveCount);
        }
    }
}
